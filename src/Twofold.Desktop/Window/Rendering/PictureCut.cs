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

    /// <summary>A hidden part smaller than this share of the picture is not cut out: it would cost more quads than it saves.</summary>
    public const float MinCut = 0.01f;

    /// <summary>
    /// A picture drawn over what lies under it, as pieces: its solid middle (<paramref name="wide"/> and
    /// <paramref name="tall"/>, the arms of a rounded face's cross; empty for a picture drawn all blended) less
    /// what is hidden, to write without blending, and all the rest that is not hidden, to blend. The hidden
    /// parts are reordered and added to, past <paramref name="n"/>. A cut left out only makes a piece larger,
    /// so the two together always cover every part of the picture that is not hidden.
    /// </summary>
    /// <param name="perPiece">See <see cref="Subtract"/>.</param>
    /// <param name="opaque">Room for twice <see cref="MaxPieces"/>.</param>
    public static (int Opaque, int Blended) Split(PictureRect wide, PictureRect tall, Span<PictureRect> hidden, int n, float perPiece,
        Span<PictureRect> opaque, Span<PictureRect> blended)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
            if (hidden[i].Area >= MinCut) hidden[m++] = hidden[i];
        CutOrder(hidden, ref m);
        var o = 0;
        if (!wide.IsEmpty)
        {
            o = Subtract(wide, hidden[..m], opaque, perPiece);
            if (!tall.IsEmpty && tall != wide)
            {
                // the tall arm beside the wide one: the wide one is cut out of it first, always, so no part is
                // written twice, and the little that is left is cut as finely as the hidden parts ask
                Span<PictureRect> besides = stackalloc PictureRect[m + 1];
                besides[0] = wide;
                hidden[..m].CopyTo(besides[1..]);
                o += Subtract(tall, besides, opaque[o..]);
            }
            // what is written opaque need not be blended again
            hidden[m++] = wide;
            if (!tall.IsEmpty) hidden[m++] = tall;
            CutOrder(hidden, ref m);
        }
        return (o, Subtract(PictureRect.Whole, hidden[..m], blended, perPiece));
    }

    // The order to cut hidden parts in, so the few pieces there is room for go furthest: first the largest
    // rectangle they make together (a face and the face over it), then each by its size. A part inside that
    // rectangle has nothing left to cut once it is cut, and goes.
    private static void CutOrder(Span<PictureRect> parts, ref int n)
    {
        if (n == 0) return;
        var joined = SpriteHoles.Largest(parts[..n]);
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var p = parts[i];
            if (!(p.Left >= joined.Left && p.Right <= joined.Right && p.Top >= joined.Top && p.Bottom <= joined.Bottom)) parts[m++] = p;
        }
        parts[m++] = joined;
        n = m;
        for (var i = 1; i < n; i++)
            for (var j = i; j > 0 && Before(parts[j], parts[j - 1], joined); j--)
                (parts[j], parts[j - 1]) = (parts[j - 1], parts[j]);
    }

    private static bool Before(PictureRect a, PictureRect b, PictureRect first) => b != first && (a == first || a.Area > b.Area);
}
