using System.Numerics;

namespace Twofold.Desktop;

/// <summary>
/// The part of the back buffer the game is drawn in. The view takes the window's shape, so a wide or a
/// tall window shows more of the table around the board; only a window too narrow for the board (below
/// the camera's narrowest shape) gets bars, above and below. The game sees the view as a logical screen
/// <see cref="LogicalHeight"/> pixels high and as wide as the view's shape makes it.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>The window's size when none is asked for: a 9:16 portrait.</summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public const int LogicalHeight = 960;

    /// <summary>The logical screen's width: the view's shape at <see cref="LogicalHeight"/>.</summary>
    public int LogicalWidth => LogicalWidthFor(Width, Height);

    public static int LogicalWidthFor(int width, int height) =>
        Math.Max(1, (int)Math.Round((double)Math.Max(1, width) * LogicalHeight / Math.Max(1, height)));

    /// <param name="minAspect">The narrowest width ÷ height the game can be shown at (0: any).</param>
    public static Letterbox Fit(int backBufferWidth, int backBufferHeight, float minAspect = 0f)
    {
        var w = Math.Max(1, backBufferWidth);
        var h = Math.Max(1, backBufferHeight);
        if (minAspect > 0f && float.IsFinite(minAspect) && w < h * (double)minAspect)
        {
            var vh = Math.Clamp((int)Math.Round(w / (double)minAspect), 1, h);
            return new Letterbox(0, (h - vh) / 2, w, vh);
        }
        return new Letterbox(0, 0, w, h);
    }

    /// <summary>Back-buffer pixels per logical pixel.</summary>
    public float Scale => (float)Height / LogicalHeight;

    /// <summary>A back-buffer pixel position as a logical position in the view (outside the view it runs past 0..size).</summary>
    public Vector2 ToLogical(Vector2 backBuffer) =>
        new((backBuffer.X - X) * LogicalHeight / Height, (backBuffer.Y - Y) * LogicalHeight / Height);

    /// <summary>A logical position in the view as a back-buffer pixel position.</summary>
    public Vector2 ToBackBuffer(Vector2 logical) =>
        new(X + logical.X * Height / LogicalHeight, Y + logical.Y * Height / LogicalHeight);
}
