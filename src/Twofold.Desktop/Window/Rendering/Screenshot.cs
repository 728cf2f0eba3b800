using Microsoft.Xna.Framework.Graphics;
using Twofold.Engine;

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
            var rgba = new byte[w * h * 4];
            device.GetBackBufferData(rgba);
            // the window is opaque whatever blending left in the alpha channel
            for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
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
