using Twofold.Engine;
using SysVector2 = System.Numerics.Vector2;

namespace Twofold.Desktop;

/// <summary>
/// Which middle of a sprite need not be drawn: the clear middle of its picture (an outline), or the part
/// under a picture drawn opaque over it (a card's face over its shadow, see
/// <see cref="SpriteRenderer.CoveredBy"/>). Software renderers pay for every pixel blended, and those
/// middles are most of a card's shadow and border.
/// </summary>
public sealed class SpriteHoles
{
    /// <summary>A hole smaller than this share of the picture saves too little to be worth the bands.</summary>
    public const float MinShare = 0.2f;

    // how far off square the turn between a sprite and its cover may be, before its shape cannot be trusted
    private const float Skew = 1e-4f;

    private readonly AtlasRegions _regions;

    public SpriteHoles(AtlasRegions regions) => _regions = regions;

    /// <summary>The part of the sprite's picture to leave undrawn, or <see cref="PictureRect.None"/>.</summary>
    /// <param name="plane">Where the sprite's object lands in view pixels.</param>
    /// <param name="view">Maps a cover's object to view pixels the same way.</param>
    /// <param name="later">Sprites drawn after this one whose pictures may lie over it (a card over the one below it).</param>
    public PictureRect Of(SpriteRenderer s, ScreenAffine plane, in ViewMapping view, ReadOnlySpan<SpriteRenderer> later = default)
    {
        // every part that need not be drawn; the hole is the largest rectangle found in them together
        Span<PictureRect> parts = stackalloc PictureRect[MaxParts];
        var covers = new Cover[later.Length];
        for (var i = 0; i < later.Length; i++) covers[i] = new Cover(later[i], view.Plane(later[i].Transform.WorldMatrix));
        var hole = Largest(parts[..Hidden(s, plane, view, covers, parts)]);
        return hole.Area >= MinShare ? hole : PictureRect.None;
    }

    /// <summary>
    /// Every part of the sprite's picture that need not be drawn, as rectangles that may overlap: its clear
    /// middle and what lies under the solid middles of the sprites drawn over it. Returns how many.
    /// </summary>
    /// <param name="later">Sprites drawn after this one whose pictures may lie over it, each with where its object lands.</param>
    public int Hidden(SpriteRenderer s, ScreenAffine plane, in ViewMapping view, ReadOnlySpan<Cover> later, Span<PictureRect> into)
    {
        var n = 0;
        var interior = _regions.InteriorOf(s.Sprite);
        Add(interior.Clear, into, ref n);
        Add(interior.ClearWide, into, ref n);
        Add(interior.ClearTall, into, ref n);
        if (s.CoveredBy is { } covers)
            foreach (var cover in covers)
                if (cover is not null) UnderCover(s, plane, new Cover(cover, view.Plane(cover.Transform.WorldMatrix)), into, ref n);
        foreach (var cover in later) UnderCover(s, plane, cover, into, ref n);
        return n;
    }

    private static void Add(PictureRect r, Span<PictureRect> into, ref int n)
    {
        if (r.IsEmpty || n == into.Length) return;
        foreach (var had in into[..n])
            if (had == r) return;
        into[n++] = r;
    }

    /// <summary>The largest rectangle found inside rectangles together: the largest of them, or two or three joined.</summary>
    public static PictureRect Largest(params ReadOnlySpan<PictureRect> parts)
    {
        var hole = PictureRect.None;
        foreach (var r in parts)
            if (r.Area > hole.Area) hole = r;
        // a card's face and the card over it hide its shadow in two rectangles that meet: together, one
        for (var pass = 0; pass < 2; pass++)
            foreach (var r in parts)
                if (Joined(hole, r) is var joined && joined.Area > hole.Area) hole = joined;
        return hole;
    }

    /// <summary>Hidden parts looked at for one sprite, at most.</summary>
    public const int MaxParts = 24;

    /// <summary>
    /// The largest rectangle inside two that overlap across the full width or height they share: their
    /// common columns over both their rows, or their common rows across both their columns (the outer one
    /// when one holds the other). Empty when they do not overlap.
    /// </summary>
    public static PictureRect Joined(PictureRect a, PictureRect b)
    {
        float left = MathF.Max(a.Left, b.Left), right = MathF.Min(a.Right, b.Right);
        float top = MathF.Max(a.Top, b.Top), bottom = MathF.Min(a.Bottom, b.Bottom);
        if (!(right > left && bottom > top)) return PictureRect.None;
        if (new PictureRect(left, top, right, bottom) == b) return a;
        if (new PictureRect(left, top, right, bottom) == a) return b;
        var down = new PictureRect(left, MathF.Min(a.Top, b.Top), right, MathF.Max(a.Bottom, b.Bottom));
        var across = new PictureRect(MathF.Min(a.Left, b.Left), top, MathF.Max(a.Right, b.Right), bottom);
        return down.Area >= across.Area ? down : across;
    }

    /// <summary>
    /// Whether a sprite may hide what is drawn before it: drawn whole and opaque, not sliced, with a solid
    /// middle. Where it lies is not checked here.
    /// </summary>
    public bool MayCover(SpriteRenderer s) =>
        s.IsVisible && !(s.RadialFill && s.FillAmount < 1f)
        && QuadBatch.Premultiply(s.Color, s.Owner.HierarchyAlpha).A == 255
        && _regions.SliceBorderOf(s) == SysVector2.Zero
        && !_regions.InteriorOf(s.Sprite).Solid.IsEmpty;

    private void UnderCover(SpriteRenderer s, ScreenAffine plane, Cover over, Span<PictureRect> into, ref int n)
    {
        // only a cover drawn whole, opaque and later than the sprite hides it
        var cover = over.Sprite;
        if (ReferenceEquals(cover, s) || !cover.IsVisible) return;
        if (cover.RadialFill && cover.FillAmount < 1f) return;
        if (QuadBatch.Premultiply(cover.Color, cover.Owner.HierarchyAlpha).A != 255) return;
        if (RendererOrder.Instance.Compare(s, cover) >= 0) return;
        // a sliced cover's solid middle does not lie where it would on the picture stretched whole
        if (_regions.SliceBorderOf(cover) != SysVector2.Zero) return;
        var interior = _regions.InteriorOf(cover.Sprite);
        if (interior.Solid.IsEmpty) return;
        var coverPlane = over.Plane;
        if (!SceneDrawer.Shows(cover.Facing, coverPlane)) return;
        var half = s.Size * 0.5f;
        var coverHalf = cover.Size * 0.5f;
        Span<PictureRect> solid = [interior.Solid, interior.SolidWide, interior.SolidTall];
        Span<PictureRect> under = stackalloc PictureRect[3];
        var k = Under(plane, s.Offset, half, coverPlane, cover.Offset, coverHalf, solid, under);
        foreach (var r in under[..k]) Add(r, into, ref n);
    }

    /// <summary>
    /// The parts of a picture that lie under rectangles of another, in the first picture's fractions, written
    /// to <paramref name="into"/> (those that lie off it left out); none unless the two planes are turned alike
    /// (a rectangle stays a rectangle) and neither is seen edge on. Returns how many.
    /// </summary>
    public static int Under(ScreenAffine plane, SysVector2 offset, SysVector2 half,
        ScreenAffine coverPlane, SysVector2 coverOffset, SysVector2 coverHalf, ReadOnlySpan<PictureRect> coverRects, Span<PictureRect> into)
    {
        if (MathF.Abs(plane.Determinant) <= 1e-4f * plane.AxisX.Length() * plane.AxisY.Length() || MathF.Abs(half.X) < 1e-6f || MathF.Abs(half.Y) < 1e-6f)
            return 0;
        var ax = plane.UnmapDirection(coverPlane.AxisX);
        var ay = plane.UnmapDirection(coverPlane.AxisY);
        if (MathF.Abs(ax.Y) > Skew * MathF.Abs(ax.X) || MathF.Abs(ay.X) > Skew * MathF.Abs(ay.Y) || ax.X == 0f || ay.Y == 0f)
            return 0;

        SysVector2 Corner(float fx, float fy)
        {
            var x = coverOffset.X - coverHalf.X + 2f * coverHalf.X * fx;
            var y = coverOffset.Y + coverHalf.Y - 2f * coverHalf.Y * fy;
            var local = plane.Unmap(coverPlane.Map(x, y));
            // in the picture's fractions, from its left and top edges
            return new SysVector2((local.X - (offset.X - half.X)) / (2f * half.X), ((offset.Y + half.Y) - local.Y) / (2f * half.Y));
        }
        // the cover's fractions to the picture's are affine: three corners give every point
        var origin = Corner(0f, 0f);
        var across = Corner(1f, 0f) - origin;
        var down = Corner(0f, 1f) - origin;
        var n = 0;
        foreach (var r in coverRects)
        {
            if (r.IsEmpty || n == into.Length) continue;
            var tl = origin + across * r.Left + down * r.Top;
            var tr = origin + across * r.Right + down * r.Top;
            var bl = origin + across * r.Left + down * r.Bottom;
            var br = origin + across * r.Right + down * r.Bottom;
            // the rectangle inside all four corners: what little skew was let through only shrinks it
            var left = MathF.Max(MathF.Min(tl.X, tr.X), MathF.Min(bl.X, br.X));
            var right = MathF.Min(MathF.Max(tl.X, tr.X), MathF.Max(bl.X, br.X));
            var top = MathF.Max(MathF.Min(tl.Y, bl.Y), MathF.Min(tr.Y, br.Y));
            var bottom = MathF.Min(MathF.Max(tl.Y, bl.Y), MathF.Max(tr.Y, br.Y));
            var hole = new PictureRect(left, top, right, bottom).ClampToPicture();
            if (!hole.IsEmpty) into[n++] = hole;
        }
        return n;
    }
}

/// <summary>A sprite that may hide part of another, and where its object lands in view pixels this frame.</summary>
public readonly record struct Cover(SpriteRenderer Sprite, ScreenAffine Plane);

/// <summary>How the drawer maps an object's world matrix to view pixels this frame.</summary>
public readonly record struct ViewMapping(SysVector2 CameraCentre, float PixelsPerUnit, SysVector2 ViewSize)
{
    public ScreenAffine Plane(in System.Numerics.Matrix4x4 world) => ScreenAffine.From(world, CameraCentre, PixelsPerUnit, ViewSize);
}
