using System.Numerics;

namespace Twofold.Desktop;

/// <summary>
/// The part of the back buffer the game is drawn in: the largest rectangle of the game's portrait
/// aspect that fits, centred, with bars on the other sides. The game always sees the logical size.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int LogicalWidth = 540;
    public const int LogicalHeight = 960;

    public static Letterbox Fit(int backBufferWidth, int backBufferHeight)
    {
        var w = Math.Max(1, backBufferWidth);
        var h = Math.Max(1, backBufferHeight);
        // compare w/h against 540/960 without rounding
        if ((long)w * LogicalHeight > (long)h * LogicalWidth)
        {
            var vw = Math.Max(1, (int)Math.Round((double)h * LogicalWidth / LogicalHeight));
            return new Letterbox((w - vw) / 2, 0, vw, h);
        }
        var vh = Math.Max(1, (int)Math.Round((double)w * LogicalHeight / LogicalWidth));
        return new Letterbox(0, (h - vh) / 2, w, vh);
    }

    /// <summary>Back-buffer pixels per logical pixel.</summary>
    public float Scale => (float)Height / LogicalHeight;

    /// <summary>A back-buffer pixel position as a logical position in the view (outside the view it runs past 0..size).</summary>
    public Vector2 ToLogical(Vector2 backBuffer) =>
        new((backBuffer.X - X) * LogicalWidth / Width, (backBuffer.Y - Y) * LogicalHeight / Height);

    /// <summary>A logical position in the view as a back-buffer pixel position.</summary>
    public Vector2 ToBackBuffer(Vector2 logical) =>
        new(X + logical.X * Width / LogicalWidth, Y + logical.Y * Height / LogicalHeight);
}
