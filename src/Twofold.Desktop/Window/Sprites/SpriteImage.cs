using Microsoft.Xna.Framework;

namespace Twofold.Desktop;

/// <summary>A picture painted on the CPU: premultiplied RGBA, white or grey so the game can tint it.</summary>
public sealed class SpriteImage
{
    public SpriteImage(int width, int height, int uvInset = 0)
    {
        Width = width;
        Height = height;
        UvInset = uvInset;
        Pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }

    /// <summary>Pixels trimmed off each side when sampling, for pictures whose edges must not blend with their neighbours.</summary>
    public int UvInset { get; }
}
