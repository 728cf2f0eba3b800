using Microsoft.Xna.Framework.Graphics;
using Twofold.Engine;
using SysVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Twofold.Desktop;

/// <summary>
/// A sliced picture as quads on a plane: one per piece <see cref="NineSlice"/> cuts it into, each showing its
/// part of the picture's region on the atlas. Neighbouring pieces share their cut edges exactly, so the
/// quads meet without a seam.
/// </summary>
public static class SlicedQuads
{
    public const int MaxVertices = NineSlice.MaxCells * 4;

    /// <summary>
    /// Writes the quads of a picture centred on <paramref name="offset"/> of a plane, <paramref name="size"/> across,
    /// its corners <paramref name="corner"/> units and <paramref name="border"/> of the picture, as four vertices each
    /// in the order <see cref="QuadBatch"/> takes them. Returns the quads written; <paramref name="inside"/>, when
    /// given, tells for each whether its part of the picture lies within <paramref name="within"/>.
    /// </summary>
    public static int Write(ScreenAffine plane, SysVector2 offset, SysVector2 size, float corner, SysVector2 border,
        AtlasRegion uv, XnaColor colour, Span<VertexPositionColorTexture> into, PictureRect within = default, Span<bool> inside = default)
    {
        Span<SliceCell> cells = stackalloc SliceCell[NineSlice.MaxCells];
        var n = NineSlice.Cells(offset, size, corner, border, cells);
        for (var i = 0; i < n; i++)
        {
            var c = cells[i];
            var q = into.Slice(i * 4, 4);
            q[0] = Vertex(plane, c.X0, c.Y0, uv, c.U0, c.V0, colour);
            q[1] = Vertex(plane, c.X1, c.Y0, uv, c.U1, c.V0, colour);
            q[2] = Vertex(plane, c.X0, c.Y1, uv, c.U0, c.V1, colour);
            q[3] = Vertex(plane, c.X1, c.Y1, uv, c.U1, c.V1, colour);
            if (i < inside.Length)
                inside[i] = !within.IsEmpty && c.U0 >= within.Left && c.U1 <= within.Right && c.V0 >= within.Top && c.V1 <= within.Bottom;
        }
        return n;
    }

    private static VertexPositionColorTexture Vertex(ScreenAffine plane, float x, float y, AtlasRegion uv, float fu, float fv, XnaColor colour)
    {
        var p = plane.Map(x, y);
        return new VertexPositionColorTexture(new XnaVector3(p.X, p.Y, 0f), colour,
            new XnaVector2(Lerp(uv.U0, uv.U1, fu), Lerp(uv.V0, uv.V1, fv)));
    }

    // exact at both ends, so the outer pieces sample the region's own edges
    private static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;
}
