using Microsoft.Xna.Framework;

namespace Twofold.Desktop;

/// <summary>A rectangle on a picture, in fractions of it measured from its left and top edges.</summary>
public readonly record struct PictureRect(float Left, float Top, float Right, float Bottom)
{
    public static readonly PictureRect None = default;
    public static readonly PictureRect Whole = new(0f, 0f, 1f, 1f);

    public bool IsEmpty => !(Right > Left && Bottom > Top);

    /// <summary>The share of the picture it covers (0 when empty).</summary>
    public float Area => IsEmpty ? 0f : (Right - Left) * (Bottom - Top);

    public PictureRect ClampToPicture() => new(
        Math.Clamp(Left, 0f, 1f), Math.Clamp(Top, 0f, 1f), Math.Clamp(Right, 0f, 1f), Math.Clamp(Bottom, 0f, 1f));
}

/// <summary>
/// The middle of a picture that draws nothing (<see cref="Clear"/>, as inside an outline) and the middle that
/// draws fully opaque (<see cref="Solid"/>, as inside a card face). Each is the largest centred rectangle in
/// which every sample the filtering takes reads only such texels, so drawing the clear part changes no pixel
/// and the solid part hides whatever lies under it.
/// </summary>
public readonly record struct PictureInterior(PictureRect Clear, PictureRect Solid)
{
    public static readonly PictureInterior None = default;

    /// <summary>
    /// The widest and the tallest centred clear rectangles. Inside a rounded outline they cross, and the
    /// two together are all its clear middle but the corners.
    /// </summary>
    public PictureRect ClearWide { get; init; }
    public PictureRect ClearTall { get; init; }

    /// <summary>The widest and the tallest centred solid rectangles (a rounded card face's, all but its corners).</summary>
    public PictureRect SolidWide { get; init; }
    public PictureRect SolidTall { get; init; }

    // Linear filtering reads the texels within half a texel of a sample; the other half is slack for
    // the rounding of texture coordinates across a triangle.
    private const int Margin = 1;

    /// <summary>The interior of the picture at <paramref name="bounds"/> on a sheet, sampled inside <paramref name="uvInset"/>.</summary>
    public static PictureInterior Of(ReadOnlySpan<Color> sheet, int stride, Rectangle bounds, int uvInset)
    {
        int w = bounds.Width, h = bounds.Height;
        if (w - 2 * uvInset <= 0 || h - 2 * uvInset <= 0) return None;
        // the whole picture is read, trimmed edges too: filtering at the sampled edge reaches past it
        var clear = new int[(w + 1) * (h + 1)];
        var solid = new int[(w + 1) * (h + 1)];
        for (var y = 0; y < h; y++)
        {
            var row = (bounds.Y + y) * stride + bounds.X;
            for (var x = 0; x < w; x++)
            {
                var c = sheet[row + x];
                // summed-area tables of the texels that break each kind
                var i = (y + 1) * (w + 1) + x + 1;
                var up = i - (w + 1);
                clear[i] = (c.PackedValue != 0 ? 1 : 0) + clear[i - 1] + clear[up] - clear[up - 1];
                solid[i] = (c.A != 255 ? 1 : 0) + solid[i - 1] + solid[up] - solid[up - 1];
            }
        }
        var clearMiddle = Largest(clear, w, h, uvInset);
        var solidMiddle = Largest(solid, w, h, uvInset);
        return new PictureInterior(clearMiddle.Largest, solidMiddle.Largest)
        {
            ClearWide = clearMiddle.Wide, ClearTall = clearMiddle.Tall, SolidWide = solidMiddle.Wide, SolidTall = solidMiddle.Tall,
        };
    }

    /// <summary>
    /// The largest, the widest and the tallest centred rectangles holding none of the texels a summed-area
    /// table counts, in fractions of the part of the picture that is sampled.
    /// </summary>
    private static (PictureRect Largest, PictureRect Wide, PictureRect Tall) Largest(int[] counted, int w, int h, int inset)
    {
        int Count(int x0, int y0, int x1, int y1) =>
            counted[y1 * (w + 1) + x1] - counted[y0 * (w + 1) + x1] - counted[y1 * (w + 1) + x0] + counted[y0 * (w + 1) + x0];
        float Across(int texels) => Math.Clamp((texels - inset) / (float)(w - 2 * inset), 0f, 1f);
        float Down(int texels) => Math.Clamp((texels - inset) / (float)(h - 2 * inset), 0f, 1f);

        var best = PictureRect.None;
        var bestArea = 0f;
        PictureRect wide = PictureRect.None, tall = PictureRect.None;
        // texels x0 .. w - x0 - 1 across and y0 .. h - y0 - 1 down; the narrower, the taller it may be
        for (var x0 = 0; w - 2 * x0 > 2 * Margin; x0++)
        {
            int lo = 0, hi = (h - 1) / 2;
            if (Count(x0, hi, w - x0, h - hi) != 0) continue;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (Count(x0, mid, w - x0, h - mid) == 0) hi = mid;
                else lo = mid + 1;
            }
            if (h - 2 * lo <= 2 * Margin) continue;
            var r = new PictureRect(Across(x0 + Margin), Down(lo + Margin), Across(w - x0 - Margin), Down(h - lo - Margin));
            if (wide.IsEmpty) wide = r;
            if (tall.IsEmpty || r.Bottom - r.Top > tall.Bottom - tall.Top) tall = r;
            if (r.Area <= bestArea) continue;
            bestArea = r.Area;
            best = r;
        }
        return (best, wide, tall);
    }
}
