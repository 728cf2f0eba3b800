using System.Numerics;

namespace Twofold.Engine;

/// <summary>An orthographic camera looking down the Z axis; its half-height is in world units.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 11f;
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f);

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
