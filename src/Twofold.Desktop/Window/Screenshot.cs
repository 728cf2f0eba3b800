using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Twofold.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Twofold.Desktop;

/// <summary>Saves what has been drawn so far (the back buffer, before it is presented) as a PNG file.</summary>
public static class Screenshot
{
    public static bool Save(GraphicsDevice device, string path, Log log)
    {
        try
        {
            var pp = device.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var pixels = new XnaColor[w * h];
            device.GetBackBufferData(pixels);
            // the window is opaque whatever blending left in the alpha channel
            for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            using var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
            texture.SetData(pixels);
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".tmp";
            using (var stream = File.Create(temp)) texture.SaveAsPng(stream, w, h);
            File.Move(temp, full, overwrite: true);
            log.Debug($"screenshot {w}x{h} saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            log.Warning($"screenshot not saved to {path}: {e.Message}");
            return false;
        }
    }
}
