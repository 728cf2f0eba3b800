using System.Collections.Concurrent;

namespace Twofold.Desktop;

/// <summary>
/// The samples of every clip the game can ask for, each made from its recipe once, the first time it is
/// wanted. The window plays them; the headless host only asks whether a name has one.
/// </summary>
public sealed class SoundBank
{
    private readonly ConcurrentDictionary<string, short[]> _clips = new(StringComparer.Ordinal);

    /// <summary>The clip of a name, or null for a name with no recipe.</summary>
    public short[]? Clip(string name)
    {
        if (_clips.TryGetValue(name, out var pcm)) return pcm;
        // only names with a recipe are kept, so asking for strange names costs no memory
        pcm = ClipSynth.Render(name);
        return pcm is null ? null : _clips.GetOrAdd(name, pcm);
    }

    /// <summary>Whether the name has audio to play.</summary>
    public bool HasClip(string name) => Clip(name) is { Length: > 0 };
}
