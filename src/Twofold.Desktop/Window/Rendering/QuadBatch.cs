using System.Runtime.InteropServices;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Twofold.Desktop;

/// <summary>
/// Collects textured triangles in view pixels (origin top left) and draws them in as few calls as it
/// can: a call ends only when the texture changes or the buffer is full. Text from FontStashSharp
/// comes in through <see cref="DrawQuad"/>, so sprites and glyphs on one atlas share a call.
/// Colours are premultiplied.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxVertices = 8192;
    private const int MaxIndices = MaxVertices * 3;
    // opaque pieces are few and plain (a card's solid middle): a smaller buffer does
    private const int MaxOpaqueVertices = 2048;

    /// <summary>Triangles drawn the same way in one call, and room for a copy of the last pass's that was presented.</summary>
    private sealed class Layer(int vertices, int presented)
    {
        public readonly VertexPositionColorTexture[] Vertices = new VertexPositionColorTexture[vertices];
        public readonly short[] Indices = new short[vertices * 3];
        public int VertexCount, IndexCount;
        // what was presented last, for a layer that is compared whole
        public readonly KeptPass? Presented = presented > 0 ? new KeptPass(presented, presented * 3) : null;

        public bool Fits(int vertices, int indices) => VertexCount + vertices <= Vertices.Length && IndexCount + indices <= Indices.Length;

        public bool SameAsPresented() => Presented!.SameAs(Vertices.AsSpan(0, VertexCount), Indices.AsSpan(0, IndexCount));

        public void KeepAsPresented() => Presented!.Keep(Vertices.AsSpan(0, VertexCount), Indices.AsSpan(0, IndexCount));

        public void Clear() => VertexCount = IndexCount = 0;
    }

    // the blended layer's last pass is kept in a PassMemory, which tells its low-rate parts apart
    private readonly Layer _blended = new(MaxVertices, 0), _opaque = new(MaxOpaqueVertices, MaxOpaqueVertices);
    private Layer _into;
    private readonly SpriteEffect _effect;
    private Texture2D? _texture;

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        // the shader sprite batches use: view pixels in, the viewport's projection applied
        _effect = new SpriteEffect(device);
        _into = _blended;
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Draw calls this batch issued since <see cref="Begin"/>.</summary>
    public int Calls { get; private set; }

    /// <summary>
    /// View pixels the blended triangles since <see cref="Begin"/> cover, overlaps counted again: what a
    /// renderer blends to draw them. Kept only while <see cref="CountPixels"/> is on.
    /// </summary>
    public double Pixels { get; private set; }

    /// <summary>Keep <see cref="Pixels"/>: it costs a little per triangle, so only while frames are measured.</summary>
    public bool CountPixels { get; set; }

    /// <summary>
    /// Whether the view has a depth buffer, so opaque triangles can be written without blending in a pass
    /// of their own before the blended ones, each hiding what lies deeper (see <see cref="Depth"/>).
    /// </summary>
    public bool SortsByDepth { get; private set; }

    /// <summary>
    /// Whether what comes next is opaque: every pixel of it fully covers what lies under it, so it is drawn
    /// without blending. Without a depth buffer everything is blended, in order.
    /// </summary>
    public bool Opaque
    {
        get => ReferenceEquals(_into, _opaque);
        set => _into = value && SortsByDepth && !_lowRate ? _opaque : _blended;
    }

    /// <summary>
    /// Depth of what comes next, from 0 (nearest) to 1: a later thing in drawing order lies nearer, so an
    /// opaque one hides what was drawn before it under it wherever it was written in the frame.
    /// </summary>
    public float Depth { get; set; }

    /// <summary>
    /// Darkens what comes next: its colour (not its coverage) times this, as a black veil of opacity 1 - shade
    /// drawn over it would.
    /// </summary>
    public float Shade { get; set; } = 1f;

    private Vector2 _view;

    /// <summary>Starts a pass over the device's current viewport, in its pixels.</summary>
    public void Begin()
    {
        Calls = 0;
        _lowRate = false;
        _lowRanges.Clear();
        Pixels = 0;
        Depth = 0f;
        Shade = 1f;
        SortsByDepth = GraphicsDevice.PresentationParameters.DepthStencilFormat != DepthFormat.None;
        _into = _blended;
        _view = new Vector2(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height);
        GraphicsDevice.BlendState = BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = RasterizerState.CullNone;
        GraphicsDevice.SamplerStates[0] = SamplerState.LinearClamp;
    }

    public void End()
    {
        Flush();
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
    }

    // the blended triangles of the pass last drawn, its low-rate parts apart; the opaque ones hold no
    // low-rate part (a low-rate sprite is never written opaque) and are kept whole in their layer
    private readonly PassMemory _drawn = new(MaxVertices, MaxIndices);
    private Texture2D? _drawnTexture;

    // where the low-rate parts of this pass lie, among the blended triangles
    private readonly List<LowRange> _lowRanges = new(16);
    private bool _lowRate;
    private int _lowFromVertex, _lowFromIndex;

    /// <summary>
    /// While set, what is added belongs to a low-rate renderer (see <see cref="Twofold.Engine.Renderer.LowRate"/>):
    /// <see cref="Compare"/> tells a pass in which only such parts changed from one in which the rest did.
    /// What is added meanwhile is blended.
    /// </summary>
    public bool LowRate
    {
        get => _lowRate;
        set
        {
            if (value == _lowRate) return;
            _lowRate = value;
            if (value)
            {
                _into = _blended;
                _lowFromVertex = _blended.VertexCount;
                _lowFromIndex = _blended.IndexCount;
            }
            else if (_blended.VertexCount > _lowFromVertex)
                _lowRanges.Add(new LowRange(_lowFromVertex, _blended.VertexCount, _lowFromIndex, _blended.IndexCount));
        }
    }

    /// <summary>
    /// How this pass differs from the last one drawn through <see cref="Present"/>: not at all, only in its
    /// low-rate parts, or in the rest of the picture. A pass that had to draw part of itself early, or
    /// one after <see cref="ForgetLastPass"/>, differs in the picture. End the pass with
    /// <see cref="Present"/> or <see cref="Drop"/>.
    /// </summary>
    public PassChange Compare()
    {
        LowRate = false;
        if (Calls != 0 || _texture is null || !ReferenceEquals(_texture, _drawnTexture) || !_opaque.SameAsPresented()) return PassChange.Picture;
        return _drawn.Compare(_blended.Vertices.AsSpan(0, _blended.VertexCount), _blended.Indices.AsSpan(0, _blended.IndexCount),
            CollectionsMarshal.AsSpan(_lowRanges));
    }

    /// <summary>Draws the pass and keeps it to compare the next one with.</summary>
    public void Present()
    {
        LowRate = false;
        if (Calls == 0)
        {
            _drawn.Remember(_blended.Vertices.AsSpan(0, _blended.VertexCount), _blended.Indices.AsSpan(0, _blended.IndexCount),
                CollectionsMarshal.AsSpan(_lowRanges));
            _opaque.KeepAsPresented();
            _drawnTexture = _texture;
        }
        else ForgetLastPass();
        End();
    }

    /// <summary>Ends the pass without drawing it: the picture already on screen stays.</summary>
    public void Drop()
    {
        LowRate = false;
        _blended.Clear();
        _opaque.Clear();
    }

    /// <summary>Forgets the last pass, so the next one draws whatever it holds.</summary>
    public void ForgetLastPass()
    {
        _drawn.Forget();
        _opaque.Presented!.Forget();
    }

    /// <summary>A colour of the game, its alpha times <paramref name="alpha"/>, as the premultiplied colour the batch takes.</summary>
    public static Color Premultiply(Twofold.Engine.Color c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new Color(c.R * a, c.G * a, c.B * a, a);
    }

    /// <summary>A quad given by its four corners; UVs run left to right and top to bottom over the region.</summary>
    public void Quad(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight, AtlasRegion uv, Color color)
    {
        var l = Reserve(texture, 4, 6);
        var v = l.VertexCount;
        l.Vertices[v] = new VertexPositionColorTexture(new Vector3(topLeft, 0), color, new Vector2(uv.U0, uv.V0));
        l.Vertices[v + 1] = new VertexPositionColorTexture(new Vector3(topRight, 0), color, new Vector2(uv.U1, uv.V0));
        l.Vertices[v + 2] = new VertexPositionColorTexture(new Vector3(bottomLeft, 0), color, new Vector2(uv.U0, uv.V1));
        l.Vertices[v + 3] = new VertexPositionColorTexture(new Vector3(bottomRight, 0), color, new Vector2(uv.U1, uv.V1));
        AddQuad(l);
    }

    /// <summary>
    /// A picture as <see cref="Quad"/> draws it on a plane, centred on <paramref name="offset"/> with half-size
    /// <paramref name="half"/> in the plane's units, but for <paramref name="hole"/>, which is left undrawn.
    /// </summary>
    public void Frame(Texture2D texture, ScreenAffine plane, System.Numerics.Vector2 offset, System.Numerics.Vector2 half,
        AtlasRegion uv, PictureRect hole, Color color)
    {
        var l = Reserve(texture, FrameBands.MaxVertices, FrameBands.MaxQuads * 6);
        var quads = FrameBands.Write(plane, offset, half, uv, hole, color, l.Vertices.AsSpan(l.VertexCount, FrameBands.MaxVertices));
        for (var q = 0; q < quads; q++) AddQuad(l);
    }

    /// <summary>Rectangles of a picture placed as <see cref="Frame"/> places it (see <see cref="PictureCut"/>).</summary>
    public void Pieces(Texture2D texture, ScreenAffine plane, System.Numerics.Vector2 offset, System.Numerics.Vector2 half,
        AtlasRegion uv, ReadOnlySpan<PictureRect> pieces, Color color)
    {
        var l = Reserve(texture, pieces.Length * 4, pieces.Length * 6);
        var quads = FrameBands.WritePieces(plane, offset, half, uv, pieces, color, l.Vertices.AsSpan(l.VertexCount, pieces.Length * 4));
        for (var q = 0; q < quads; q++) AddQuad(l);
    }

    /// <summary>
    /// A picture cut into pieces that keep its corners (see <see cref="SlicedQuads"/>), in the same call as the
    /// rest. While <see cref="Opaque"/> is on, the pieces inside <paramref name="solid"/> (the picture's solid
    /// middle) go without blending and the rest blended.
    /// </summary>
    public void Sliced(Texture2D texture, ScreenAffine plane, System.Numerics.Vector2 offset, System.Numerics.Vector2 size,
        float corner, System.Numerics.Vector2 border, AtlasRegion uv, Color color, PictureRect solid = default)
    {
        var opaque = Opaque;
        Span<VertexPositionColorTexture> quads = stackalloc VertexPositionColorTexture[SlicedQuads.MaxVertices];
        Span<bool> inside = stackalloc bool[Twofold.Engine.NineSlice.MaxCells];
        var n = SlicedQuads.Write(plane, offset, size, corner, border, uv, color, quads, opaque ? solid : PictureRect.None, inside);
        for (var q = 0; q < n; q++)
        {
            Opaque = opaque && inside[q];
            var l = Reserve(texture, 4, 6);
            quads.Slice(q * 4, 4).CopyTo(l.Vertices.AsSpan(l.VertexCount));
            AddQuad(l);
        }
        Opaque = opaque;
    }

    /// <summary>A triangle fan around <paramref name="centre"/> through the outline points in order.</summary>
    public void Fan(Texture2D texture, in VertexPositionColorTexture centre, ReadOnlySpan<VertexPositionColorTexture> outline)
    {
        if (outline.Length < 2) return;
        var l = Reserve(texture, outline.Length + 1, (outline.Length - 1) * 3);
        var c = l.VertexCount;
        l.Vertices[c] = centre;
        for (var i = 0; i < outline.Length; i++) l.Vertices[c + 1 + i] = outline[i];
        Stamp(l, c, outline.Length + 1);
        for (var i = 0; i < outline.Length - 1; i++)
        {
            l.Indices[l.IndexCount++] = (short)c;
            l.Indices[l.IndexCount++] = (short)(c + 1 + i);
            l.Indices[l.IndexCount++] = (short)(c + 2 + i);
            if (CountPixels && ReferenceEquals(l, _blended)) Pixels += AreaInView(l, c, c + 1 + i, c + 2 + i);
        }
        l.VertexCount += outline.Length + 1;
    }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        var l = Reserve(texture, 4, 6);
        var v = l.VertexCount;
        l.Vertices[v] = topLeft;
        l.Vertices[v + 1] = topRight;
        l.Vertices[v + 2] = bottomLeft;
        l.Vertices[v + 3] = bottomRight;
        AddQuad(l);
    }

    // the quad whose four vertices were just written at the layer's end
    private void AddQuad(Layer l)
    {
        var v = l.VertexCount;
        Stamp(l, v, 4);
        l.Indices[l.IndexCount++] = (short)v;
        l.Indices[l.IndexCount++] = (short)(v + 1);
        l.Indices[l.IndexCount++] = (short)(v + 2);
        l.Indices[l.IndexCount++] = (short)(v + 1);
        l.Indices[l.IndexCount++] = (short)(v + 3);
        l.Indices[l.IndexCount++] = (short)(v + 2);
        l.VertexCount += 4;
        // opaque triangles are written without blending: they are not counted
        if (CountPixels && ReferenceEquals(l, _blended)) Pixels += AreaInView(l, v, v + 1, v + 2) + AreaInView(l, v + 1, v + 3, v + 2);
    }

    // the depth and shade in force, onto vertices just written
    private void Stamp(Layer l, int from, int count)
    {
        var shade = Shade;
        foreach (ref var v in l.Vertices.AsSpan(from, count))
        {
            v.Position.Z = Depth;
            if (shade < 1f)
            {
                var c = v.Color;
                v.Color = new Color((byte)(c.R * shade + 0.5f), (byte)(c.G * shade + 0.5f), (byte)(c.B * shade + 0.5f), c.A);
            }
        }
    }

    private double AreaInView(Layer l, int a, int b, int c)
    {
        var pa = l.Vertices[a].Position;
        var pb = l.Vertices[b].Position;
        var pc = l.Vertices[c].Position;
        return AreaInView(new Vector2(pa.X, pa.Y), new Vector2(pb.X, pb.Y), new Vector2(pc.X, pc.Y), _view);
    }

    /// <summary>The area of a triangle inside a view of this size (origin top left): what a renderer fills of it.</summary>
    public static double AreaInView(Vector2 a, Vector2 b, Vector2 c, Vector2 view)
    {
        var inside = Math.Min(a.X, Math.Min(b.X, c.X)) >= 0f && Math.Min(a.Y, Math.Min(b.Y, c.Y)) >= 0f
            && Math.Max(a.X, Math.Max(b.X, c.X)) <= view.X && Math.Max(a.Y, Math.Max(b.Y, c.Y)) <= view.Y;
        if (inside) return 0.5 * Math.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        // clipped against each side of the view in turn: three corners grow to seven at most
        Span<Vector2> poly = stackalloc Vector2[8];
        Span<Vector2> next = stackalloc Vector2[8];
        poly[0] = a;
        poly[1] = b;
        poly[2] = c;
        var n = 3;
        for (var side = 0; side < 4 && n > 0; side++)
        {
            var m = 0;
            for (var i = 0; i < n; i++)
            {
                var p = poly[i];
                var q = poly[(i + 1) % n];
                float dp = Inside(p, side, view), dq = Inside(q, side, view);
                if (dp >= 0f) next[m++] = p;
                if ((dp >= 0f) != (dq >= 0f)) next[m++] = p + (q - p) * (dp / (dp - dq));
            }
            next[..m].CopyTo(poly);
            n = m;
        }
        var area = 0.0;
        for (var i = 0; i < n; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % n];
            area += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return Math.Abs(area) * 0.5;
    }

    // how far inside one side of the view a point is (negative outside)
    private static float Inside(Vector2 p, int side, Vector2 view) => side switch
    {
        0 => p.X,
        1 => view.X - p.X,
        2 => p.Y,
        _ => view.Y - p.Y,
    };

    // the layer the next triangles go to, with room for them
    private Layer Reserve(Texture2D texture, int vertices, int indices)
    {
        if (!ReferenceEquals(texture, _texture) || !_into.Fits(vertices, indices))
        {
            Flush();
            _texture = texture;
        }
        return _into;
    }

    // The opaque triangles first, then the blended ones over them: a blended one lying under an opaque one
    // drawn later is left out by the depth test, so the picture is the one drawing all in order makes. A
    // flush that comes early keeps that too: whatever is drawn after it lies nearer than all before it.
    private void Flush()
    {
        if (_texture is not null)
        {
            if (_opaque.IndexCount > 0)
            {
                GraphicsDevice.BlendState = BlendState.Opaque;
                GraphicsDevice.DepthStencilState = DepthStencilState.Default;
                DrawLayer(_opaque);
            }
            if (_blended.IndexCount > 0)
            {
                GraphicsDevice.BlendState = BlendState.AlphaBlend;
                GraphicsDevice.DepthStencilState = SortsByDepth ? DepthStencilState.DepthRead : DepthStencilState.None;
                DrawLayer(_blended);
            }
        }
        _opaque.Clear();
        _blended.Clear();
    }

    private void DrawLayer(Layer l)
    {
        GraphicsDevice.Textures[0] = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, l.Vertices, 0, l.VertexCount, l.Indices, 0, l.IndexCount / 3);
            Calls++;
        }
    }

    public void Dispose() => _effect.Dispose();
}
