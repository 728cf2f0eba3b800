using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>Texture coordinates of one picture on the atlas.</summary>
public readonly record struct AtlasRegion(float U0, float V0, float U1, float V1);

/// <summary>
/// Where each picture of a <see cref="SpriteSheet"/> lies in texture coordinates, and its clear and solid
/// middles (read from the sheet's pixels while it still holds them). An empty name means a plain block;
/// an unknown name draws as one too, with one warning per name.
/// </summary>
public sealed class AtlasRegions
{
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PictureInterior> _interiors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector2> _sliceBorders = new(StringComparer.Ordinal);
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
            _regions[key] = new AtlasRegion((b.Left + inset) / size, (b.Top + inset) / size, (b.Right - inset) / size, (b.Bottom - inset) / size);
            if (sheet.Pixels is { } pixels) _interiors[key] = PictureInterior.Of(pixels, SpriteSheet.Size, b, inset);
            var border = SpriteArtist.SliceBorder(key);
            if (border > 0 && b.Width - 2 * inset > 0 && b.Height - 2 * inset > 0)
                _sliceBorders[key] = new System.Numerics.Vector2(border / (float)(b.Width - 2 * inset), border / (float)(b.Height - 2 * inset));
        }
        White = _regions[Sprites.White];
        _interiors.TryGetValue(Sprites.White, out _whiteInterior);
    }

    public AtlasRegion White { get; }

    /// <summary>The clear and solid middles of the picture a key draws (an unknown key draws the plain block).</summary>
    public PictureInterior InteriorOf(string? key)
    {
        if (string.IsNullOrEmpty(key)) return _whiteInterior;
        if (_interiors.TryGetValue(key, out var interior)) return interior;
        return _regions.ContainsKey(key) ? PictureInterior.None : _whiteInterior;
    }

    /// <summary>
    /// The share of its picture's width and height that each corner of a sprite takes when it is drawn sliced;
    /// zero for a sprite stretched whole (no corner asked for, or a picture with no corners to keep).
    /// </summary>
    public System.Numerics.Vector2 SliceBorderOf(SpriteRenderer s) =>
        s.SliceCorner > 0f && s.Sprite is { } key && _sliceBorders.TryGetValue(key, out var border) ? border : System.Numerics.Vector2.Zero;

    public AtlasRegion Find(string? key)
    {
        if (string.IsNullOrEmpty(key)) return White;
        if (_regions.TryGetValue(key, out var r)) return r;
        if (_unknown.Add(key)) _log.Warning($"no picture named '{key}'; drawing a plain rectangle");
        return White;
    }
}
