using System.Text.Json.Nodes;
using Twofold.Engine;

namespace Twofold.Headless;

/// <summary>
/// Passes the game's sound requests on to the real output and notes each sound or music that starts,
/// with whether the sound bank has audio for it and the frame it started on, so a client can hear what
/// the player would, and when.
/// </summary>
public sealed class SoundRecorder(IAudioBackend output, Func<string, bool> hasClip, Func<long> frame) : IAudioBackend
{
    /// <summary>Starts kept between two takes; older ones are dropped.</summary>
    public const int Kept = 1000;

    private readonly Queue<(string Name, bool Clip, long Frame)> _started = new();
    private string? _music;

    public bool IsAvailable => output.IsAvailable;

    public string? Music => output.Music;

    public void PlayOneShot(string clip, float volume)
    {
        Note(clip);
        output.PlayOneShot(clip, volume);
    }

    public void PlayMusic(string clip, float volume, bool loop)
    {
        // asking again for the music that plays goes on with it: nothing new starts
        if (_music != clip) Note(clip);
        _music = clip;
        output.PlayMusic(clip, volume, loop);
    }

    public void SetMusicVolume(float volume) => output.SetMusicVolume(volume);

    public void StopMusic()
    {
        _music = null;
        output.StopMusic();
    }

    public void StopSound(string? clip) => output.StopSound(clip);

    public void StopAll()
    {
        _music = null;
        output.StopAll();
    }

    /// <summary>The starts since the last take, oldest first, as the protocol's "sounds" lists them.</summary>
    public JsonArray Take()
    {
        var list = new JsonArray();
        while (_started.TryDequeue(out var s)) list.Add(new JsonObject { ["name"] = s.Name, ["clip"] = s.Clip, ["frame"] = s.Frame });
        return list;
    }

    private void Note(string name)
    {
        if (_started.Count == Kept) _started.Dequeue();
        _started.Enqueue((name, hasClip(name), frame()));
    }
}
