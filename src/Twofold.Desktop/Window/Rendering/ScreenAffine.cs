using System.Numerics;

namespace Twofold.Desktop;

/// <summary>
/// Where an object's local plane lands in view pixels: local (x, y), y up, maps to
/// <c>Origin + x·AxisX + y·AxisY</c>, y down. Only the matrix's 2D axes matter, so a turn about Y
/// or X shows as a horizontal or vertical squash.
/// </summary>
public readonly record struct ScreenAffine(Vector2 Origin, Vector2 AxisX, Vector2 AxisY)
{
    /// <param name="world">The object's world matrix (row vectors, as System.Numerics has them).</param>
    /// <param name="cameraCentre">World point at the centre of the view.</param>
    /// <param name="pixelsPerUnit">View pixels per world unit.</param>
    /// <param name="viewSize">The view's size in pixels.</param>
    public static ScreenAffine From(in Matrix4x4 world, Vector2 cameraCentre, float pixelsPerUnit, Vector2 viewSize)
    {
        var origin = new Vector2(
            viewSize.X * 0.5f + (world.M41 - cameraCentre.X) * pixelsPerUnit,
            viewSize.Y * 0.5f - (world.M42 - cameraCentre.Y) * pixelsPerUnit);
        return new ScreenAffine(origin,
            new Vector2(world.M11, -world.M12) * pixelsPerUnit,
            new Vector2(world.M21, -world.M22) * pixelsPerUnit);
    }

    /// <summary>
    /// The plane is mirrored on screen: its object is turned to show its back. A front-facing plane keeps
    /// x to the right of y-up (the cross product is negative, screen y pointing down).
    /// </summary>
    public bool ShowsBack => Determinant > 0f;

    /// <summary>Square pixels per square local unit, signed (0 for a plane seen edge on).</summary>
    public float Determinant => AxisX.X * AxisY.Y - AxisX.Y * AxisY.X;

    public Vector2 Map(Vector2 local) => Origin + local.X * AxisX + local.Y * AxisY;
    public Vector2 Map(float x, float y) => Origin + x * AxisX + y * AxisY;

    /// <summary>The local point that lands on a view point; only for a plane not seen edge on.</summary>
    public Vector2 Unmap(Vector2 view) => UnmapDirection(view - Origin);

    /// <summary>The local step that moves this far across the view; only for a plane not seen edge on.</summary>
    public Vector2 UnmapDirection(Vector2 d)
    {
        var det = Determinant;
        return new Vector2((d.X * AxisY.Y - d.Y * AxisY.X) / det, (AxisX.X * d.Y - AxisX.Y * d.X) / det);
    }

    /// <summary>The same plane moved by a local offset.</summary>
    public ScreenAffine Shifted(Vector2 local) => this with { Origin = Map(local) };

    /// <summary>
    /// The plane as a turn and two scales for a drawing call that takes them (skew is dropped): the
    /// turn in radians (clockwise on screen), the scale along the turned x, and along the turned
    /// "down" (negative when the plane is mirrored).
    /// </summary>
    public (float Rotation, float ScaleX, float ScaleDown) Decompose()
    {
        var sx = AxisX.Length();
        var down = -AxisY;
        if (sx < 1e-6f)
        {
            // squashed flat along x: take the turn from the y axis
            var sy = down.Length();
            return (sy < 1e-6f ? 0f : MathF.Atan2(-down.X, down.Y), 0f, sy);
        }
        var rotation = MathF.Atan2(AxisX.Y, AxisX.X);
        var dir = AxisX / sx;
        // the part of "down" across the x axis, signed: positive when it is the usual screen down
        var scaleDown = dir.X * down.Y - dir.Y * down.X;
        return (rotation, sx, scaleDown);
    }
}
