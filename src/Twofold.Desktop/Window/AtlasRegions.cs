using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>Texture coordinates of one picture on the atlas.</summary>
public readonly record struct AtlasRegion(float U0, float V0, float U1, float V1);

/// <summary>
/// Where each picture of a <see cref="SpriteSheet"/> lies in texture coordinates. An empty name means a
/// plain block; an unknown name draws as one too, with one warning per name.
/// </summary>
public sealed class AtlasRegions
{
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly Log _log;

    public AtlasRegions(SpriteSheet sheet, Log log)
    {
        _log = log;
        const float size = SpriteSheet.Size;
        foreach (var (key, entry) in sheet.Entries)
        {
            var b = entry.Bounds;
            var inset = entry.UvInset;
            _regions[key] = new AtlasRegion((b.Left + inset) / size, (b.Top + inset) / size, (b.Right - inset) / size, (b.Bottom - inset) / size);
        }
        White = _regions[Sprites.White];
    }

    public AtlasRegion White { get; }

    public AtlasRegion Find(string? key)
    {
        if (string.IsNullOrEmpty(key)) return White;
        if (_regions.TryGetValue(key, out var r)) return r;
        if (_unknown.Add(key)) _log.Warning($"no picture named '{key}'; drawing a plain rectangle");
        return White;
    }
}
