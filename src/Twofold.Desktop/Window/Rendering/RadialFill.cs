using System.Numerics;

namespace Twofold.Desktop;

/// <summary>
/// The outline of a radially filled rectangle: a fan from the centre that starts straight up and runs
/// clockwise over <c>fill</c> of the turn, cut by the rectangle's edges. Coordinates are local, y up.
/// </summary>
public static class RadialFill
{
    /// <summary>Most outline points a fan can have: start, four corners, end.</summary>
    public const int MaxPoints = 6;

    /// <summary>
    /// Writes the fan's outline points (not the centre) in clockwise order and returns how many there
    /// are; 0 when nothing shows. A full fill is the whole rectangle and is best drawn as a plain quad.
    /// </summary>
    public static int Outline(float fill, Vector2 half, Span<Vector2> points)
    {
        if (!(fill > 0f) || half.X <= 0f || half.Y <= 0f) return 0;
        fill = MathF.Min(fill, 1f);
        var end = fill * MathF.Tau;
        var n = 0;
        points[n++] = new Vector2(0f, half.Y);
        // corners clockwise from the top right, as angles from straight up
        var a = MathF.Atan2(half.X, half.Y);
        Span<float> cornerAngle = stackalloc float[] { a, MathF.PI - a, MathF.PI + a, MathF.Tau - a };
        Span<Vector2> corner = stackalloc Vector2[]
        {
            new(half.X, half.Y), new(half.X, -half.Y), new(-half.X, -half.Y), new(-half.X, half.Y),
        };
        for (var i = 0; i < 4; i++)
            if (cornerAngle[i] < end) points[n++] = corner[i];
        points[n++] = EdgePoint(end, half);
        return n;
    }

    /// <summary>Where the ray from the centre at this angle (clockwise from up) leaves the rectangle.</summary>
    public static Vector2 EdgePoint(float angle, Vector2 half)
    {
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.PositiveInfinity;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.PositiveInfinity;
        return d * MathF.Min(tx, ty);
    }
}
