using System.Numerics;
using Twofold.Engine;

namespace Twofold.Engine.Tests;

/// <summary>
/// A sliced picture's pieces cover its rectangle once, and show the picture so that its corners keep
/// their size, its edges stretch along their length only and its middle both ways.
/// </summary>
public sealed class NineSliceTests
{
    private static readonly Vector2 Border = new(0.4f, 0.25f);

    public static TheoryData<string, Vector2, float, float, int> Cases() => new()
    {
        // what, size, corner asked for, corner drawn, pieces
        { "a wide button", new Vector2(6f, 1.4f), 0.4f, 0.4f, 9 },
        { "a tall panel", new Vector2(1.4f, 6f), 0.4f, 0.4f, 9 },
        { "mirrored", new Vector2(-3f, 2f), 0.5f, 0.5f, 9 },
        { "flipped upside down", new Vector2(3f, -2f), 0.5f, 0.5f, 9 },
        { "too low for its corners: they meet top to bottom", new Vector2(2f, 0.5f), 0.4f, 0.25f, 6 },
        { "a tiny badge", new Vector2(0.3f, 0.1f), 0.6f, 0.05f, 6 },
        { "too narrow for its corners", new Vector2(0.5f, 2f), 0.4f, 0.25f, 6 },
        { "a pill of a square: a disc", new Vector2(1f, 1f), float.PositiveInfinity, 0.5f, 4 },
        { "no corner: stretched whole", new Vector2(3f, 2f), 0f, 0f, 1 },
        { "a corner that is not a number", new Vector2(3f, 2f), float.NaN, 0f, 1 },
        { "a bar with no width yet", new Vector2(0f, 0.42f), float.PositiveInfinity, 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pieces_cover_the_rectangle_once_and_keep_the_corners(string what, Vector2 size, float corner, float drawn, int pieces)
    {
        var offset = new Vector2(0.3f, -1.2f);
        Assert.Equal(drawn, NineSlice.CornerFor(size, corner), 5);
        var cells = new SliceCell[NineSlice.MaxCells];
        var n = NineSlice.Cells(offset, size, corner, Border, cells);
        Assert.True(n == pieces, $"{what}: {n} pieces");

        // no gap and no overlap: the pieces' areas add up to the rectangle's
        var area = cells.Take(n).Sum(c => MathF.Abs((c.X1 - c.X0) * (c.Y1 - c.Y0)));
        Assert.True(MathF.Abs(area - MathF.Abs(size.X * size.Y)) <= 1e-4f, $"{what}: pieces cover {area}, the rectangle {MathF.Abs(size.X * size.Y)}");

        if (pieces == 1)
        {
            var half = size / 2f;
            Assert.Equal(new SliceCell(offset.X - half.X, offset.Y + half.Y, offset.X + half.X, offset.Y - half.Y, 0f, 0f, 1f, 1f), cells[0]);
            return;
        }
        var random = new Random(3);
        for (var i = 0; i < 2000; i++)
        {
            // a point of the rectangle in fractions from its left and top edges, as the whole picture is laid on it
            var fx = (float)random.NextDouble();
            var fy = (float)random.NextDouble();
            var x = offset.X - size.X / 2f + fx * size.X;
            var y = offset.Y + size.Y / 2f - fy * size.Y;
            var hits = 0;
            foreach (var c in cells.AsSpan(0, n))
            {
                var tx = (x - c.X0) / (c.X1 - c.X0);
                var ty = (y - c.Y0) / (c.Y1 - c.Y0);
                if (tx is < -1e-5f or > 1f + 1e-5f || ty is < -1e-5f or > 1f + 1e-5f) continue;
                hits++;
                var u = c.U0 + tx * (c.U1 - c.U0);
                var v = c.V0 + ty * (c.V1 - c.V0);
                var expected = new Vector2(Expected(fx, MathF.Abs(size.X), drawn, Border.X), Expected(fy, MathF.Abs(size.Y), drawn, Border.Y));
                Assert.True(MathF.Abs(u - expected.X) < 1e-4f && MathF.Abs(v - expected.Y) < 1e-4f,
                    $"{what}: at ({fx}, {fy}) the picture shows at ({u}, {v}), not {expected}");
            }
            // a point on a cut lies in both pieces beside it
            Assert.True(hits >= 1, $"{what}: ({fx}, {fy}) is in no piece");
        }
    }

    /// <summary>
    /// Where on the picture a point shows, a fraction <paramref name="f"/> of the way across a side of
    /// <paramref name="length"/> units: the first and last <paramref name="corner"/> units show the picture's
    /// <paramref name="border"/> at their own size, the rest shares out what lies between.
    /// </summary>
    private static float Expected(float f, float length, float corner, float border)
    {
        if (corner <= 0f) return f;
        var d = f * length;
        if (d <= corner) return d / corner * border;
        if (d >= length - corner) return 1f - (length - d) / corner * border;
        return border + (d - corner) / (length - 2f * corner) * (1f - 2f * border);
    }

    [Fact]
    public void Corners_that_meet_leave_no_sliver_of_a_middle()
    {
        // a half that does not come out exact in floating point
        var size = new Vector2(0.7f, 0.3f);
        var cells = new SliceCell[NineSlice.MaxCells];
        var n = NineSlice.Cells(new Vector2(1.1f, 0.1f), size, float.PositiveInfinity, Border, cells);
        Assert.Equal(6, n);
        foreach (var c in cells.AsSpan(0, n))
            Assert.True(MathF.Abs(c.Y0 - c.Y1) > 0.1f, $"piece {c} is a sliver");
    }
}
