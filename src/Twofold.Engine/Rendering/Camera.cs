using System.Numerics;

namespace Twofold.Engine;

/// <summary>An orthographic camera looking down the Z axis; its half-height is in world units.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 11f;
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>
    /// Half the width, in world units, that must stay in view: on a screen too narrow to show it the
    /// host narrows the view's height instead (bars above and below). 0 lets any shape through.
    /// </summary>
    public float MinHalfWidth { get; set; }

    /// <summary>The narrowest width ÷ height this camera can be shown at without losing its <see cref="MinHalfWidth"/>.</summary>
    public float MinAspect => OrthographicSize > 0f && MinHalfWidth > 0f ? MinHalfWidth / OrthographicSize : 0f;

    public float HalfWidth(ScreenInfo screen) => OrthographicSize * screen.Aspect;

    public Vector2 ScreenToWorld(Vector2 screen, ScreenInfo info)
    {
        var p = Transform.Position;
        var x = p.X + (screen.X / Math.Max(1, info.Width) - 0.5f) * 2f * HalfWidth(info);
        var y = p.Y + (0.5f - screen.Y / Math.Max(1, info.Height)) * 2f * OrthographicSize;
        return new Vector2(x, y);
    }

    public Vector2 WorldToScreen(Vector2 world, ScreenInfo info)
    {
        var p = Transform.Position;
        var sx = ((world.X - p.X) / (2f * HalfWidth(info)) + 0.5f) * info.Width;
        var sy = (0.5f - (world.Y - p.Y) / (2f * OrthographicSize)) * info.Height;
        return new Vector2(sx, sy);
    }
}
