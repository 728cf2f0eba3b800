namespace Twofold.Desktop;

/// <summary>
/// What is left of a rectangle of a picture once rectangles are cut out of it, as rectangles that do not
/// overlap: a card's shadow less the faces over it is a few strips round their edges.
/// </summary>
public static class PictureCut
{
    public const int MaxPieces = 16;

    /// <summary>
    /// Writes <paramref name="from"/> less every one of <paramref name="holes"/> into <paramref name="into"/>
    /// and returns how many pieces that makes. The holes are cut in the order given; one that would leave
    /// more pieces than <see cref="MaxPieces"/> is not cut, so the pieces always cover all that is left, and
    /// perhaps more. Nor is one that leaves out less than <paramref name="perPiece"/> of the picture for each
    /// piece it adds: a piece costs a renderer more to set up than that much of the picture costs to draw.
    /// </summary>
    public static int Subtract(PictureRect from, ReadOnlySpan<PictureRect> holes, Span<PictureRect> into, float perPiece = 0f)
    {
        if (from.IsEmpty) return 0;
        Span<PictureRect> next = stackalloc PictureRect[MaxPieces];
        into[0] = from;
        var n = 1;
        foreach (var hole in holes)
        {
            if (hole.IsEmpty) continue;
            var m = 0;
            var fits = true;
            var removed = 0f;
            for (var i = 0; i < n && fits; i++)
            {
                var p = into[i];
                if (!(hole.Left < p.Right && p.Left < hole.Right && hole.Top < p.Bottom && p.Top < hole.Bottom))
                {
                    fits = Add(next, ref m, p);
                    continue;
                }
                removed += (MathF.Min(p.Right, hole.Right) - MathF.Max(p.Left, hole.Left)) * (MathF.Min(p.Bottom, hole.Bottom) - MathF.Max(p.Top, hole.Top));
                // above and below the hole across the piece, then beside it between the two
                float top = MathF.Max(p.Top, hole.Top), bottom = MathF.Min(p.Bottom, hole.Bottom);
                fits = Add(next, ref m, new PictureRect(p.Left, p.Top, p.Right, top))
                    && Add(next, ref m, new PictureRect(p.Left, bottom, p.Right, p.Bottom))
                    && Add(next, ref m, new PictureRect(p.Left, top, MathF.Max(p.Left, hole.Left), bottom))
                    && Add(next, ref m, new PictureRect(MathF.Min(p.Right, hole.Right), top, p.Right, bottom));
            }
            if (!fits || removed < perPiece * (m - n)) continue;
            next[..m].CopyTo(into);
            n = m;
            if (n == 0) break;
        }
        return n;
    }

    private static bool Add(Span<PictureRect> to, ref int n, PictureRect r)
    {
        if (r.IsEmpty) return true;
        if (n == to.Length) return false;
        to[n++] = r;
        return true;
    }
}
