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
            var rgba = new byte[pixels.Length * 4];
            for (var i = 0; i < pixels.Length; i++)
            {
                var p = pixels[i];
                rgba[i * 4] = p.R;
                rgba[i * 4 + 1] = p.G;
                rgba[i * 4 + 2] = p.B;
                // the window is opaque whatever blending left in the alpha channel
                rgba[i * 4 + 3] = 255;
            }
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".tmp";
            // Encoded here rather than through a texture: making one binds it behind the device's back,
            // and the frames after the picture would come out black.
            using (var stream = File.Create(temp)) new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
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
