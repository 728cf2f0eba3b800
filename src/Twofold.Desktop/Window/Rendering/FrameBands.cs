using Microsoft.Xna.Framework.Graphics;
using SysVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Twofold.Desktop;

/// <summary>
/// A picture drawn as a frame around a hole: four bands, top, right, bottom and left, mitred from the
/// picture's corners to the hole's. Neighbouring bands share whole edges, corner to corner, so they
/// cover every pixel the whole picture would, but the hole's, exactly once, and the texture runs
/// across them as across the whole picture.
/// </summary>
public static class FrameBands
{
    public const int MaxQuads = 4;
    public const int MaxVertices = MaxQuads * 4;

    /// <summary>
    /// Writes the bands of a picture centred on <paramref name="offset"/> of a plane, <paramref name="half"/>
    /// its half-size in the plane's units, as quads of four vertices in the order <see cref="QuadBatch"/>
    /// takes them (the first two, then the last two, along opposite sides); bands with no area are left
    /// out, and a hole with no area leaves one quad of the whole picture. Returns the quads written.
    /// </summary>
    public static int Write(ScreenAffine plane, SysVector2 offset, SysVector2 half, AtlasRegion uv, PictureRect hole,
        XnaColor colour, Span<VertexPositionColorTexture> into)
    {
        hole = hole.ClampToPicture();
        var n = 0;
        void Band(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, Span<VertexPositionColorTexture> to)
        {
            to[n * 4] = Vertex(plane, offset, half, uv, ax, ay, colour);
            to[n * 4 + 1] = Vertex(plane, offset, half, uv, bx, by, colour);
            to[n * 4 + 2] = Vertex(plane, offset, half, uv, cx, cy, colour);
            to[n * 4 + 3] = Vertex(plane, offset, half, uv, dx, dy, colour);
            n++;
        }
        if (hole.IsEmpty)
        {
            Band(0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f, into);
            return n;
        }
        if (hole.Top > 0f) Band(0f, 0f, 1f, 0f, hole.Left, hole.Top, hole.Right, hole.Top, into);
        if (hole.Right < 1f) Band(hole.Right, hole.Top, 1f, 0f, hole.Right, hole.Bottom, 1f, 1f, into);
        if (hole.Bottom < 1f) Band(hole.Left, hole.Bottom, hole.Right, hole.Bottom, 0f, 1f, 1f, 1f, into);
        if (hole.Left > 0f) Band(0f, 0f, hole.Left, hole.Top, 0f, 1f, hole.Left, hole.Bottom, into);
        return n;
    }

    /// <summary>
    /// Writes rectangles of a picture (see <see cref="PictureCut"/>) as quads as <see cref="Write"/> does, each
    /// showing its part of the picture. On a plane that is not turned their edges lie exactly on each other's,
    /// so they meet without a seam.
    /// </summary>
    public static int WritePieces(ScreenAffine plane, SysVector2 offset, SysVector2 half, AtlasRegion uv, ReadOnlySpan<PictureRect> pieces,
        XnaColor colour, Span<VertexPositionColorTexture> into)
    {
        var n = 0;
        foreach (var r in pieces)
        {
            if (r.IsEmpty) continue;
            into[n * 4] = Vertex(plane, offset, half, uv, r.Left, r.Top, colour);
            into[n * 4 + 1] = Vertex(plane, offset, half, uv, r.Right, r.Top, colour);
            into[n * 4 + 2] = Vertex(plane, offset, half, uv, r.Left, r.Bottom, colour);
            into[n * 4 + 3] = Vertex(plane, offset, half, uv, r.Right, r.Bottom, colour);
            n++;
        }
        return n;
    }

    /// <summary>The vertex at a point of the picture given in fractions from its left and top edges.</summary>
    private static VertexPositionColorTexture Vertex(ScreenAffine plane, SysVector2 offset, SysVector2 half, AtlasRegion uv,
        float fx, float fy, XnaColor colour)
    {
        var x = Lerp(offset.X - half.X, offset.X + half.X, fx);
        var y = Lerp(offset.Y + half.Y, offset.Y - half.Y, fy);
        var p = plane.Map(x, y);
        return new VertexPositionColorTexture(new XnaVector3(p.X, p.Y, 0f), colour,
            new XnaVector2(Lerp(uv.U0, uv.U1, fx), Lerp(uv.V0, uv.V1, fy)));
    }

    // exact at both ends, so a band's outer corners are the whole picture's to the bit
    private static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;
}
