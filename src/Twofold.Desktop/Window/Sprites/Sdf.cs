using System.Numerics;

namespace Twofold.Desktop;

/// <summary>
/// Signed distances to simple shapes, in pixels (negative inside), for painting anti-aliased pictures:
/// a pixel's coverage is <see cref="Fill"/> of its distance.
/// </summary>
public static class Sdf
{
    /// <summary>Coverage of a pixel whose centre lies at this signed distance from an edge.</summary>
    public static float Fill(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>Coverage with the edge spread over <paramref name="width"/> pixels rather than one.</summary>
    public static float Fill(float d, float width) => Math.Clamp(0.5f - d / width, 0f, 1f);

    public static float Circle(Vector2 p, float r) => p.Length() - r;

    public static float Box(Vector2 p, Vector2 half)
    {
        var q = Vector2.Abs(p) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    public static float RoundBox(Vector2 p, Vector2 half, float radius) =>
        Box(p, half - new Vector2(radius)) - radius;

    /// <summary>A stroke of this width centred on the shape's edge.</summary>
    public static float Stroke(float d, float width) => MathF.Abs(d) - width * 0.5f;

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    public static Vector2 Rotate(Vector2 p, float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(r);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    /// <summary>Distance to a segment, rounded by half the width.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - width * 0.5f;
    }

    /// <summary>
    /// A stroked arc with round caps around <paramref name="centre"/>, running counter-clockwise from
    /// <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (degrees from +x).
    /// </summary>
    public static float Arc(Vector2 p, Vector2 centre, float radius, float fromDegrees, float toDegrees, float width)
    {
        var v = p - centre;
        var span = Wrap(toDegrees - fromDegrees);
        var at = Wrap(MathF.Atan2(v.Y, v.X) * (180f / MathF.PI) - fromDegrees);
        if (at <= span) return MathF.Abs(v.Length() - radius) - width * 0.5f;
        var a = centre + Polar(fromDegrees, radius);
        var b = centre + Polar(toDegrees, radius);
        return MathF.Min((p - a).Length(), (p - b).Length()) - width * 0.5f;
    }

    public static Vector2 Polar(float degrees, float radius)
    {
        var (s, c) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(c * radius, s * radius);
    }

    public static float Triangle(Vector2 p, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        Vector2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
        Vector2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
        var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        var s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        var d0 = new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X));
        var d1 = new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X));
        var d2 = new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X));
        var d = Vector2.Min(Vector2.Min(d0, d1), d2);
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }

    /// <summary>An arrowhead whose tip lies <paramref name="length"/> ahead of <paramref name="at"/> along <paramref name="direction"/>.</summary>
    public static float ArrowHead(Vector2 p, Vector2 at, Vector2 direction, float length, float halfWidth)
    {
        var d = Vector2.Normalize(direction);
        var n = new Vector2(-d.Y, d.X);
        var back = at - d * (length * 0.25f);
        return Triangle(p, at + d * length, back + n * halfWidth, back - n * halfWidth);
    }

    /// <summary>A five-pointed star pointing up; <paramref name="inner"/> is the inner radius as a fraction.</summary>
    public static float Star5(Vector2 p, float radius, float inner)
    {
        var k1 = new Vector2(0.809016994375f, -0.587785252292f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= radius;
        var ba = inner * new Vector2(-k1.Y, k1.X) - new Vector2(0f, 1f);
        var h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, radius);
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }

    /// <summary>An isosceles trapezoid centred on the origin: bottom half-width, top half-width, half height.</summary>
    public static float Trapezoid(Vector2 p, float bottomHalf, float topHalf, float halfHeight)
    {
        var k1 = new Vector2(topHalf, halfHeight);
        var k2 = new Vector2(topHalf - bottomHalf, 2f * halfHeight);
        p.X = MathF.Abs(p.X);
        var ca = new Vector2(p.X - MathF.Min(p.X, p.Y < 0f ? bottomHalf : topHalf), MathF.Abs(p.Y) - halfHeight);
        var cb = p - k1 + k2 * Math.Clamp(Vector2.Dot(k1 - p, k2) / Vector2.Dot(k2, k2), 0f, 1f);
        var s = cb.X < 0f && ca.Y < 0f ? -1f : 1f;
        return s * MathF.Sqrt(MathF.Min(Vector2.Dot(ca, ca), Vector2.Dot(cb, cb)));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
