using System.Numerics;

namespace Twofold.Engine;

/// <summary>
/// One piece of a sliced picture: a rectangle of the renderer's local plane (y up) and the part of the
/// picture drawn on it, in fractions from the picture's left and top edges. (X0, Y0) is the piece's
/// top-left corner and shows the picture at (U0, V0); (X1, Y1) its bottom-right at (U1, V1).
/// </summary>
public readonly record struct SliceCell(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);

/// <summary>
/// Cuts a picture stretched to a size into up to nine pieces: its four corners drawn at a fixed size, its
/// edges stretched along their length only, its middle stretched both ways. A rounded rectangle drawn this
/// way keeps round corners at any size and shape, where stretching it whole turns them into ellipses.
/// </summary>
public static class NineSlice
{
    public const int MaxCells = 9;

    /// <summary>
    /// The corner size actually drawn: <paramref name="corner"/>, shrunk to half the smaller side so that
    /// opposite corners meet rather than overlap (a pill), and 0 for a corner that is not a number.
    /// </summary>
    public static float CornerFor(Vector2 size, float corner)
    {
        if (!(corner > 0f)) return 0f;
        return MathF.Min(corner, 0.5f * MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Y)));
    }

    /// <summary>
    /// Writes the pieces of a picture centred on <paramref name="offset"/>, <paramref name="size"/> across (a
    /// negative size mirrors it, as it does the whole picture), whose corners are <paramref name="corner"/>
    /// units and take <paramref name="border"/> of the picture's width and height. Pieces with no area are left
    /// out; with no corner to keep, the one piece is the whole picture. Returns the pieces written.
    /// </summary>
    public static int Cells(Vector2 offset, Vector2 size, float corner, Vector2 border, Span<SliceCell> into)
    {
        var k = CornerFor(size, corner);
        var half = size * 0.5f;
        if (k <= 0f || !(border.X > 0f) || !(border.Y > 0f))
        {
            into[0] = new SliceCell(offset.X - half.X, offset.Y + half.Y, offset.X + half.X, offset.Y - half.Y, 0f, 0f, 1f, 1f);
            return 1;
        }
        var bx = MathF.Min(border.X, 0.5f);
        var by = MathF.Min(border.Y, 0.5f);
        var kx = MathF.CopySign(k, size.X);
        var ky = MathF.CopySign(k, size.Y);
        // cut lines left to right and top to bottom, with the picture's fractions at each
        Span<float> xs = stackalloc float[] { offset.X - half.X, offset.X - half.X + kx, offset.X + half.X - kx, offset.X + half.X };
        Span<float> ys = stackalloc float[] { offset.Y + half.Y, offset.Y + half.Y - ky, offset.Y - half.Y + ky, offset.Y - half.Y };
        // corners that meet share their cut exactly, so rounding leaves no sliver of a middle between them
        if (MathF.Abs(size.X) - 2f * k <= 1e-5f * MathF.Abs(size.X)) xs[1] = xs[2] = offset.X;
        if (MathF.Abs(size.Y) - 2f * k <= 1e-5f * MathF.Abs(size.Y)) ys[1] = ys[2] = offset.Y;
        Span<float> us = stackalloc float[] { 0f, bx, 1f - bx, 1f };
        Span<float> vs = stackalloc float[] { 0f, by, 1f - by, 1f };
        var n = 0;
        for (var row = 0; row < 3; row++)
        {
            if (ys[row] == ys[row + 1]) continue;
            for (var col = 0; col < 3; col++)
            {
                if (xs[col] == xs[col + 1]) continue;
                into[n++] = new SliceCell(xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1]);
            }
        }
        return n;
    }
}
