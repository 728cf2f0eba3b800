using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>Texture coordinates of one picture on the atlas.</summary>
public readonly record struct AtlasRegion(float U0, float V0, float U1, float V1);

/// <summary>
/// Where each picture of a <see cref="SpriteSheet"/> lies in texture coordinates, and its clear and solid
/// middles (read from its pixels when it was painted). An empty name means a plain block;
/// an unknown name draws as one too, with one warning per name.
/// </summary>
public sealed class AtlasRegions
{
    // What is known of one picture. A class, so the dictionary of them shares code the runtime ships
    // precompiled: a dictionary of a struct of the game's would be compiled at every start.
    private sealed class Picture(AtlasRegion region, PictureInterior interior)
    {
        public readonly AtlasRegion Region = region;
        public readonly PictureInterior Interior = interior;
        // (a flag rather than a nullable, which is generic over the struct as well)
        public System.Numerics.Vector2 SliceBorder;
        public bool Sliced;
    }

    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly PictureInterior _whiteInterior;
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
            var region = new AtlasRegion((b.Left + inset) / size, (b.Top + inset) / size, (b.Right - inset) / size, (b.Bottom - inset) / size);
            var picture = _pictures[key] = new Picture(region, entry.Interior);
            var border = SpriteArtist.SliceBorder(key);
            if (border > 0 && b.Width - 2 * inset > 0 && b.Height - 2 * inset > 0)
                (picture.SliceBorder, picture.Sliced) = (new System.Numerics.Vector2(border / (float)(b.Width - 2 * inset), border / (float)(b.Height - 2 * inset)), true);
        }
        var white = _pictures[Sprites.White];
        White = white.Region;
        _whiteInterior = white.Interior;
    }

    public AtlasRegion White { get; }

    /// <summary>The clear and solid middles of the picture a key draws (an unknown key draws the plain block).</summary>
    public PictureInterior InteriorOf(string? key)
    {
        if (string.IsNullOrEmpty(key)) return _whiteInterior;
        return _pictures.TryGetValue(key, out var picture) ? picture.Interior : _whiteInterior;
    }

    /// <summary>
    /// The share of its picture's width and height that each corner of a sprite takes when it is drawn sliced;
    /// zero for a sprite stretched whole (no corner asked for, or a picture with no corners to keep).
    /// </summary>
    public System.Numerics.Vector2 SliceBorderOf(SpriteRenderer s) =>
        s.SliceCorner > 0f && s.Sprite is { } key && _pictures.TryGetValue(key, out var picture) && picture.Sliced
            ? picture.SliceBorder
            : System.Numerics.Vector2.Zero;

    public AtlasRegion Find(string? key)
    {
        if (string.IsNullOrEmpty(key)) return White;
        if (_pictures.TryGetValue(key, out var picture)) return picture.Region;
        if (_unknown.Add(key)) _log.Warning($"no picture named '{key}'; drawing a plain rectangle");
        return White;
    }
}
