using Microsoft.Xna.Framework.Graphics;
using Twofold.Engine;
using SysVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Twofold.Desktop;

/// <summary>
/// Draws the running scene: every visible renderer in drawing order, seen through the main camera's
/// orthographic view (half-height <see cref="Camera.OrthographicSize"/> world units, y up).
/// </summary>
public sealed class SceneDrawer
{
    private readonly List<Renderer> _renderers = new();
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[RadialFill.MaxPoints];
    private readonly SpriteAtlas _atlas;
    private readonly TextDrawer _text;
    private readonly SpriteHoles _holes;
    private ViewMapping _view;

    public SceneDrawer(SpriteAtlas atlas, TextDrawer text)
    {
        _atlas = atlas;
        _text = text;
        _holes = new SpriteHoles(atlas.Regions);
    }

    /// <summary>Half-height of the view while a scene has no camera yet.</summary>
    public const float DefaultHalfHeight = 11f;

    /// <summary>Renderers drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws into a batch that has begun on a view of <paramref name="viewSize"/> pixels.</summary>
    /// <param name="drawBackground">False when the view was already cleared to <see cref="Background(Runtime, SysVector2)"/>.</param>
    public void Draw(Runtime runtime, QuadBatch batch, SysVector2 viewSize, bool drawBackground = true)
    {
        Drawn = 0;
        if (!ReferenceEquals(_prepared, runtime) || _preparedSize != viewSize) Prepare(runtime, viewSize);
        _prepared = null;
        // the camera's background covers the view; the bars outside it were cleared before. A view that
        // fills the window is cleared to it instead (see Background), which costs a renderer far less than
        // blending a quad over the whole window
        if (drawBackground)
        {
            batch.Opaque = true;
            batch.Depth = DepthOf(-1);
            batch.Quad(_atlas.Texture, XnaVector2.Zero, new XnaVector2(viewSize.X, 0), new XnaVector2(0, viewSize.Y),
                new XnaVector2(viewSize.X, viewSize.Y), _atlas.Regions.White, _background);
            batch.Opaque = false;
        }
        if (_halfHeight <= 0f) return;

        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsVisible || _shades[i] < 0f) continue;
            var alpha = r.Owner.HierarchyAlpha;
            var plane = _planes[i];
            if (!Shows(r.Facing, plane)) continue;
            batch.Depth = DepthOf(i);
            batch.Shade = _shades[i];
            batch.LowRate = r.LowRate;
            switch (r)
            {
                case SpriteRenderer s:
                    DrawSprite(batch, s, plane, alpha, i);
                    break;
                case TextRenderer t:
                    _text.Draw(batch, t, plane, alpha);
                    break;
            }
            Drawn++;
        }
        batch.Shade = 1f;
        batch.Depth = 0f;
        batch.LowRate = false;
    }

    // Later in drawing order is nearer: from just under 1 for the background to just over 0 for the last.
    private float DepthOf(int order) => 1f - (order + 2f) / (_renderers.Count + 2f);

    private Runtime? _prepared;
    private SysVector2 _preparedSize;
    private float _halfHeight;
    private XnaColor _background;
    // per renderer, in drawing order: how much the veils drawn after it darken it, or -1 for a veil itself
    private readonly List<float> _shades = new();
    private readonly List<ScreenAffine> _planes = new();

    /// <summary>
    /// The colour the view is cleared to before the scene is drawn on a view of this size: the main camera's
    /// background, opaque, darkened by the veils over it (see <see cref="Draw"/>, which draws this frame's scene).
    /// </summary>
    public XnaColor Background(Runtime runtime, SysVector2 viewSize)
    {
        Prepare(runtime, viewSize);
        return _background;
    }

    /// <summary>The main camera's background, opaque.</summary>
    public static XnaColor Background(Runtime runtime)
    {
        var c = runtime.MainCamera?.Background ?? Color.Black;
        return QuadBatch.Premultiply(c with { A = 1f }, 1f);
    }

    // Gathers the frame's renderers in drawing order and where they lie.
    private void Prepare(Runtime runtime, SysVector2 viewSize)
    {
        _prepared = runtime;
        _preparedSize = viewSize;
        var camera = runtime.MainCamera;
        var centre = SysVector2.Zero;
        _halfHeight = DefaultHalfHeight;
        if (camera is not null)
        {
            var p = camera.Transform.Position;
            centre = new SysVector2(p.X, p.Y);
            _halfHeight = camera.OrthographicSize;
        }
        _renderers.Clear();
        _shades.Clear();
        _covers.Clear();
        _background = Background(runtime);
        if (_halfHeight <= 0f) return;
        _view = new ViewMapping(centre, viewSize.Y / (2f * _halfHeight), viewSize);
        runtime.FindObjectsOfType(_renderers);
        _renderers.Sort(RendererOrder.Comparison);
        // where each lands, worked out once: a world matrix is multiplied up its whole parent chain
        _planes.Clear();
        foreach (var r in _renderers) _planes.Add(_view.Plane(r.Transform.WorldMatrix));
        FindCovers();
        FindVeils();
    }

    // A black veil over the whole view (a modal panel's dimmed backdrop) darkens everything under it by
    // its opacity. Rather than blend it over every pixel, each thing under it is drawn darker by as much,
    // and so is the background: the same picture, with no pixel blended for the veil.
    private void FindVeils()
    {
        var shade = 1f;
        for (var i = _renderers.Count - 1; i >= 0; i--)
        {
            if (_renderers[i] is SpriteRenderer s && VeilOpacity(s, _planes[i]) is var a && a > 0f)
            {
                _shades.Add(-1f);
                shade *= 1f - a;
            }
            else _shades.Add(shade);
        }
        _shades.Reverse();
        if (shade < 1f)
            _background = new XnaColor((byte)(_background.R * shade + 0.5f), (byte)(_background.G * shade + 0.5f), (byte)(_background.B * shade + 0.5f), (byte)255);
    }

    // How opaque a sprite is as a veil: a plain black picture, drawn whole, that covers the view; 0 for any other.
    private float VeilOpacity(SpriteRenderer s, ScreenAffine plane)
    {
        if (!s.IsVisible || (s.RadialFill && s.FillAmount < 1f) || _atlas.Regions.SliceBorderOf(s) != SysVector2.Zero) return 0f;
        if (!string.IsNullOrEmpty(s.Sprite) && s.Sprite != Twofold.Game.Sprites.White) return 0f;
        var c = QuadBatch.Premultiply(s.Color, s.Owner.HierarchyAlpha);
        if (c.R != 0 || c.G != 0 || c.B != 0 || c.A == 0 || c.A == 255) return 0f;
        if (!Shows(s.Facing, plane) || MathF.Abs(plane.AxisX.Y) > 1e-4f * MathF.Abs(plane.AxisX.X) || MathF.Abs(plane.AxisY.X) > 1e-4f * MathF.Abs(plane.AxisY.Y))
            return 0f;
        var box = BoundsOf(s, plane);
        if (box.Left > 0f || box.Top > 0f || box.Right < _view.ViewSize.X || box.Bottom < _view.ViewSize.Y) return 0f;
        return c.A / 255f;
    }

    /// <summary>Whether a renderer facing this way is drawn on a plane turned as this one is.</summary>
    public static bool Shows(Facing facing, ScreenAffine plane) => facing switch
    {
        Facing.Front => !plane.ShowsBack,
        Facing.Back => plane.ShowsBack,
        _ => true,
    };

    // Opaque sprites and where they lie on the view, in drawing order: what is drawn under one of them
    // need not be blended (a card in a column hides most of the card below it).
    private readonly List<(int Order, Cover Cover, Box Bounds)> _covers = new();
    private readonly List<Cover> _over = new();

    private readonly record struct Box(float Left, float Top, float Right, float Bottom)
    {
        public bool Overlaps(in Box o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
    }

    private Box BoundsOf(SpriteRenderer s, ScreenAffine plane)
    {
        var half = s.Size * 0.5f;
        var o = s.Offset;
        var a = plane.Map(o.X - half.X, o.Y + half.Y);
        var b = plane.Map(o.X + half.X, o.Y + half.Y);
        var c = plane.Map(o.X - half.X, o.Y - half.Y);
        var d = plane.Map(o.X + half.X, o.Y - half.Y);
        return new Box(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    private void FindCovers()
    {
        _covers.Clear();
        for (var i = 0; i < _renderers.Count; i++)
        {
            // a low-rate sprite hides nothing: the holes it made would move the rest of the picture with it
            if (_renderers[i] is not SpriteRenderer s || s.LowRate || !_holes.MayCover(s)) continue;
            var plane = _planes[i];
            if (!Shows(s.Facing, plane)) continue;
            _covers.Add((i, new Cover(s, plane), BoundsOf(s, plane)));
        }
    }

    // The opaque sprites drawn after the one at this place in the order that overlap it.
    private ReadOnlySpan<Cover> Over(SpriteRenderer s, ScreenAffine plane, int order)
    {
        _over.Clear();
        var box = BoundsOf(s, plane);
        foreach (var (at, cover, bounds) in _covers)
            if (at > order && bounds.Overlaps(box)) _over.Add(cover);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_over);
    }

    private void DrawSprite(QuadBatch batch, SpriteRenderer s, ScreenAffine plane, float alpha, int order)
    {
        var colour = QuadBatch.Premultiply(s.Color, alpha);
        var uv = _atlas.Regions.Find(s.Sprite);
        var half = s.Size * 0.5f;
        var o = s.Offset;
        var tex = _atlas.Texture;
        if (!s.RadialFill || s.FillAmount >= 1f)
        {
            // an opaque picture's solid middle is drawn without blending: only its edge is blended
            var interior = _atlas.Regions.InteriorOf(s.Sprite);
            // (nor a low-rate one: it is left out of the picture it is compared with, and must hide nothing)
            var opaque = batch.SortsByDepth && !s.LowRate && !interior.Solid.IsEmpty && s.IsVisible && colour.A == 255;
            // a sliced picture keeps its corners; its holes are worked out on the picture stretched whole, so
            // they are not used for it (the rounded pictures that are sliced have neither)
            var border = _atlas.Regions.SliceBorderOf(s);
            if (border != SysVector2.Zero)
            {
                batch.Opaque = opaque;
                batch.Sliced(tex, plane, o, s.Size, s.SliceCorner, border, uv, colour, interior.Solid);
                batch.Opaque = false;
                return;
            }
            // room for the joined part and a face's two arms besides
            Span<PictureRect> hidden = stackalloc PictureRect[SpriteHoles.MaxParts + 4];
            var count = _holes.Hidden(s, plane, _view, Over(s, plane, order), hidden[..SpriteHoles.MaxParts]);
            if (plane.AxisX.Y == 0f && plane.AxisY.X == 0f)
            {
                // upright, the picture less what is hidden is a few rectangles meeting edge to edge
                DrawPieces(batch, tex, s, plane, uv, colour, interior, opaque, hidden, count);
                return;
            }
            var hole = SpriteHoles.Largest(hidden[..count]);
            if (hole.Area < SpriteHoles.MinShare) hole = PictureRect.None;
            if (opaque)
            {
                // the solid middle but for what is hidden under what comes later, opaque; the rest blended
                var solid = interior.Solid;
                batch.Opaque = true;
                batch.Frame(tex, plane, Inside(o, half, solid), Inside(half, solid), Inside(uv, solid), Within(hole, solid), colour);
                batch.Opaque = false;
                hole = SpriteHoles.Largest(hole, solid);
            }
            if (!hole.IsEmpty)
            {
                batch.Frame(tex, plane, o, half, uv, hole, colour);
                return;
            }
            batch.Quad(tex, X(plane.Map(o.X - half.X, o.Y + half.Y)), X(plane.Map(o.X + half.X, o.Y + half.Y)),
                X(plane.Map(o.X - half.X, o.Y - half.Y)), X(plane.Map(o.X + half.X, o.Y - half.Y)), uv, colour);
            return;
        }
        Span<SysVector2> outline = stackalloc SysVector2[RadialFill.MaxPoints];
        var n = RadialFill.Outline(s.FillAmount, new SysVector2(MathF.Abs(half.X), MathF.Abs(half.Y)), outline);
        if (n < 2) return;
        var centre = Vertex(plane, o, SysVector2.Zero, half, uv, colour);
        for (var i = 0; i < n; i++) _fan[i] = Vertex(plane, o, outline[i], half, uv, colour);
        batch.Fan(tex, centre, _fan.AsSpan(0, n));
    }

    /// <summary>
    /// View pixels a cut must leave undrawn for each piece it adds: about what a software renderer blends in
    /// the time it takes to set up the two triangles of a quad.
    /// </summary>
    public const float PixelsPerPiece = 100f;

    // An upright picture as rectangles: its solid middle, less what later pictures hide, written without
    // blending; all the rest that is not hidden, blended.
    private static void DrawPieces(QuadBatch batch, Texture2D tex, SpriteRenderer s, ScreenAffine plane, AtlasRegion uv, XnaColor colour,
        PictureInterior interior, bool opaque, Span<PictureRect> hidden, int n)
    {
        var half = s.Size * 0.5f;
        var perPiece = PixelsPerPiece / MathF.Max(1f, MathF.Abs(plane.Determinant * 4f * half.X * half.Y));
        Span<PictureRect> solid = stackalloc PictureRect[2 * PictureCut.MaxPieces];
        Span<PictureRect> rest = stackalloc PictureRect[PictureCut.MaxPieces];
        var wide = !opaque ? PictureRect.None : interior.SolidWide.IsEmpty ? interior.Solid : interior.SolidWide;
        var (o, b) = PictureCut.Split(wide, opaque ? interior.SolidTall : PictureRect.None, hidden, n, perPiece, solid, rest);
        batch.Opaque = true;
        batch.Pieces(tex, plane, s.Offset, half, uv, solid[..o], colour);
        batch.Opaque = false;
        batch.Pieces(tex, plane, s.Offset, half, uv, rest[..b], colour);
    }

    // Where a part of a picture lies, given in the picture's fractions: its centre and half-size in the
    // plane's units, its region on the atlas, and a rectangle of the picture in the part's fractions.
    private static SysVector2 Inside(SysVector2 offset, SysVector2 half, PictureRect part) => new(
        offset.X - half.X + half.X * (part.Left + part.Right), offset.Y + half.Y - half.Y * (part.Top + part.Bottom));

    private static SysVector2 Inside(SysVector2 half, PictureRect part) => new(half.X * (part.Right - part.Left), half.Y * (part.Bottom - part.Top));

    private static AtlasRegion Inside(AtlasRegion uv, PictureRect part) => new(
        Lerp(uv.U0, uv.U1, part.Left), Lerp(uv.V0, uv.V1, part.Top), Lerp(uv.U0, uv.U1, part.Right), Lerp(uv.V0, uv.V1, part.Bottom));

    private static PictureRect Within(PictureRect r, PictureRect part) => r.IsEmpty ? PictureRect.None : new PictureRect(
        (r.Left - part.Left) / (part.Right - part.Left), (r.Top - part.Top) / (part.Bottom - part.Top),
        (r.Right - part.Left) / (part.Right - part.Left), (r.Bottom - part.Top) / (part.Bottom - part.Top)).ClampToPicture();

    private static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    private static VertexPositionColorTexture Vertex(ScreenAffine plane, SysVector2 offset, SysVector2 local, SysVector2 half, AtlasRegion uv, XnaColor colour)
    {
        var p = plane.Map(offset + local);
        var u = uv.U0 + (local.X / (2f * half.X) + 0.5f) * (uv.U1 - uv.U0);
        var v = uv.V0 + (0.5f - local.Y / (2f * half.Y)) * (uv.V1 - uv.V0);
        return new VertexPositionColorTexture(new XnaVector3(p.X, p.Y, 0f), colour, new XnaVector2(u, v));
    }

    private static XnaVector2 X(SysVector2 v) => new(v.X, v.Y);
}
