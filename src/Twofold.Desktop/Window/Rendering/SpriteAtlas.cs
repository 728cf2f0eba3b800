using Microsoft.Xna.Framework.Graphics;

namespace Twofold.Desktop;

/// <summary>
/// The one texture every sprite is drawn from: the <see cref="SpriteSheet"/> uploaded once, with the
/// space below its pictures given to the text's glyphs.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    /// <param name="regions">The sheet's regions, made beforehand (off the window's thread) while its pixels are still there.</param>
    public SpriteAtlas(GraphicsDevice device, SpriteSheet sheet, AtlasRegions regions)
    {
        var pixels = sheet.Pixels ?? throw new InvalidOperationException("the sprite sheet was uploaded already");
        Texture = new Texture2D(device, SpriteSheet.Size, SpriteSheet.Size, false, SurfaceFormat.Color);
        Texture.SetData(pixels);
        Regions = regions;
        sheet.ReleasePixels();
        UsedHeight = sheet.UsedHeight;
    }

    public Texture2D Texture { get; }
    public AtlasRegions Regions { get; }
    /// <summary>Rows from the top that the pictures take; the glyphs go below.</summary>
    public int UsedHeight { get; }

    public void Dispose() => Texture.Dispose();
}
