using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>Texture coordinates of one picture on the atlas.</summary>
public readonly record struct AtlasRegion(float U0, float V0, float U1, float V1);

/// <summary>
/// The one texture every sprite is drawn from: the <see cref="SpriteSheet"/> uploaded once, with the
/// space below it given to the text's glyphs. An unknown picture name draws as a white rectangle.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly Log _log;

    public SpriteAtlas(GraphicsDevice device, SpriteSheet sheet, Log log)
    {
        _log = log;
        Texture = new Texture2D(device, SpriteSheet.Size, SpriteSheet.Size, false, SurfaceFormat.Color);
        var pixels = sheet.Pixels ?? throw new InvalidOperationException("the sprite sheet was uploaded already");
        Texture.SetData(pixels);
        sheet.ReleasePixels();
        const float size = SpriteSheet.Size;
        foreach (var (key, entry) in sheet.Entries)
        {
            var b = entry.Bounds;
            var inset = entry.UvInset;
            _regions[key] = new AtlasRegion((b.Left + inset) / size, (b.Top + inset) / size, (b.Right - inset) / size, (b.Bottom - inset) / size);
        }
        UsedHeight = sheet.UsedHeight;
        White = _regions[Sprites.White];
    }

    public Texture2D Texture { get; }
    public AtlasRegion White { get; }
    /// <summary>Rows from the top that the pictures take; the glyphs go below.</summary>
    public int UsedHeight { get; }

    /// <summary>The region of a picture; an empty name is a plain block, an unknown one too, with one warning.</summary>
    public AtlasRegion Find(string? key)
    {
        if (string.IsNullOrEmpty(key)) return White;
        if (_regions.TryGetValue(key, out var r)) return r;
        if (_unknown.Add(key)) _log.Warning($"no picture named '{key}'; drawing a plain rectangle");
        return White;
    }

    public void Dispose() => Texture.Dispose();
}
