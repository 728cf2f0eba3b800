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

    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _indices = new short[MaxIndices];
    private readonly SpriteEffect _effect;
    private int _vertexCount, _indexCount;
    private Texture2D? _texture;

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        // the shader sprite batches use: view pixels in, the viewport's projection applied
        _effect = new SpriteEffect(device);
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Draw calls this batch issued since <see cref="Begin"/>.</summary>
    public int Calls { get; private set; }

    /// <summary>
    /// View pixels the triangles since <see cref="Begin"/> cover, overlaps counted again: what a renderer
    /// blends to draw them. Kept only while <see cref="CountPixels"/> is on.
    /// </summary>
    public double Pixels { get; private set; }

    /// <summary>Keep <see cref="Pixels"/>: it costs a little per triangle, so only while frames are measured.</summary>
    public bool CountPixels { get; set; }

    private Vector2 _view;

    /// <summary>Starts a pass over the device's current viewport, in its pixels.</summary>
    public void Begin()
    {
        Calls = 0;
        _lowRate = false;
        _lowRanges.Clear();
        Pixels = 0;
        _view = new Vector2(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height);
        GraphicsDevice.BlendState = BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = RasterizerState.CullNone;
        GraphicsDevice.SamplerStates[0] = SamplerState.LinearClamp;
    }

    public void End() => Flush();

    private readonly PassMemory _drawn = new(MaxVertices, MaxIndices);
    private Texture2D? _drawnTexture;

    // where the low-rate parts of this pass lie
    private readonly List<LowRange> _lowRanges = new(16);
    private bool _lowRate;
    private int _lowFromVertex, _lowFromIndex;

    /// <summary>
    /// While set, what is added belongs to a low-rate renderer (see <see cref="Twofold.Engine.Renderer.LowRate"/>):
    /// <see cref="Compare"/> tells a pass in which only such parts changed from one in which the rest did.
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
                _lowFromVertex = _vertexCount;
                _lowFromIndex = _indexCount;
            }
            else if (_vertexCount > _lowFromVertex) _lowRanges.Add(new LowRange(_lowFromVertex, _vertexCount, _lowFromIndex, _indexCount));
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
        if (Calls != 0 || _texture is null || !ReferenceEquals(_texture, _drawnTexture)) return PassChange.Picture;
        return _drawn.Compare(_vertices.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount), CollectionsMarshal.AsSpan(_lowRanges));
    }

    /// <summary>Draws the pass and keeps it to compare the next one with.</summary>
    public void Present()
    {
        LowRate = false;
        if (Calls == 0)
        {
            _drawn.Remember(_vertices.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount), CollectionsMarshal.AsSpan(_lowRanges));
            _drawnTexture = _texture;
        }
        else _drawn.Forget();
        Flush();
    }

    /// <summary>Ends the pass without drawing it: the picture already on screen stays.</summary>
    public void Drop()
    {
        LowRate = false;
        _vertexCount = 0;
        _indexCount = 0;
    }

    /// <summary>Forgets the last pass, so the next one draws whatever it holds.</summary>
    public void ForgetLastPass() => _drawn.Forget();

    /// <summary>A colour of the game, its alpha times <paramref name="alpha"/>, as the premultiplied colour the batch takes.</summary>
    public static Color Premultiply(Twofold.Engine.Color c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new Color(c.R * a, c.G * a, c.B * a, a);
    }

    /// <summary>A quad given by its four corners; UVs run left to right and top to bottom over the region.</summary>
    public void Quad(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight, AtlasRegion uv, Color color)
    {
        Reserve(texture, 4, 6);
        var v = _vertexCount;
        _vertices[v] = new VertexPositionColorTexture(new Vector3(topLeft, 0), color, new Vector2(uv.U0, uv.V0));
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(topRight, 0), color, new Vector2(uv.U1, uv.V0));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(bottomLeft, 0), color, new Vector2(uv.U0, uv.V1));
        _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(bottomRight, 0), color, new Vector2(uv.U1, uv.V1));
        AddQuadIndices(v);
    }

    /// <summary>
    /// A picture as <see cref="Quad"/> draws it on a plane, centred on <paramref name="offset"/> with half-size
    /// <paramref name="half"/> in the plane's units, but for <paramref name="hole"/>, which is left undrawn.
    /// </summary>
    public void Frame(Texture2D texture, ScreenAffine plane, System.Numerics.Vector2 offset, System.Numerics.Vector2 half,
        AtlasRegion uv, PictureRect hole, Color color)
    {
        Reserve(texture, FrameBands.MaxVertices, FrameBands.MaxQuads * 6);
        var quads = FrameBands.Write(plane, offset, half, uv, hole, color, _vertices.AsSpan(_vertexCount, FrameBands.MaxVertices));
        for (var q = 0; q < quads; q++) AddQuadIndices(_vertexCount);
    }

    /// <summary>A picture cut into pieces that keep its corners (see <see cref="SlicedQuads"/>), in the same call as the rest.</summary>
    public void Sliced(Texture2D texture, ScreenAffine plane, System.Numerics.Vector2 offset, System.Numerics.Vector2 size,
        float corner, System.Numerics.Vector2 border, AtlasRegion uv, Color color)
    {
        Reserve(texture, SlicedQuads.MaxVertices, Twofold.Engine.NineSlice.MaxCells * 6);
        var quads = SlicedQuads.Write(plane, offset, size, corner, border, uv, color, _vertices.AsSpan(_vertexCount, SlicedQuads.MaxVertices));
        for (var q = 0; q < quads; q++) AddQuadIndices(_vertexCount);
    }

    /// <summary>A triangle fan around <paramref name="centre"/> through the outline points in order.</summary>
    public void Fan(Texture2D texture, in VertexPositionColorTexture centre, ReadOnlySpan<VertexPositionColorTexture> outline)
    {
        if (outline.Length < 2) return;
        Reserve(texture, outline.Length + 1, (outline.Length - 1) * 3);
        var c = _vertexCount;
        _vertices[c] = centre;
        for (var i = 0; i < outline.Length; i++) _vertices[c + 1 + i] = outline[i];
        for (var i = 0; i < outline.Length - 1; i++)
        {
            _indices[_indexCount++] = (short)c;
            _indices[_indexCount++] = (short)(c + 1 + i);
            _indices[_indexCount++] = (short)(c + 2 + i);
            if (CountPixels) Pixels += AreaInView(c, c + 1 + i, c + 2 + i);
        }
        _vertexCount += outline.Length + 1;
    }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Reserve(texture, 4, 6);
        var v = _vertexCount;
        _vertices[v] = topLeft;
        _vertices[v + 1] = topRight;
        _vertices[v + 2] = bottomLeft;
        _vertices[v + 3] = bottomRight;
        AddQuadIndices(v);
    }

    private void AddQuadIndices(int v)
    {
        _indices[_indexCount++] = (short)v;
        _indices[_indexCount++] = (short)(v + 1);
        _indices[_indexCount++] = (short)(v + 2);
        _indices[_indexCount++] = (short)(v + 1);
        _indices[_indexCount++] = (short)(v + 3);
        _indices[_indexCount++] = (short)(v + 2);
        _vertexCount += 4;
        if (CountPixels) Pixels += AreaInView(v, v + 1, v + 2) + AreaInView(v + 1, v + 3, v + 2);
    }

    private double AreaInView(int a, int b, int c)
    {
        var pa = _vertices[a].Position;
        var pb = _vertices[b].Position;
        var pc = _vertices[c].Position;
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

    private void Reserve(Texture2D texture, int vertices, int indices)
    {
        if (!ReferenceEquals(texture, _texture) || _vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices)
        {
            Flush();
            _texture = texture;
        }
    }

    private void Flush()
    {
        if (_indexCount == 0 || _texture is null) return;
        GraphicsDevice.Textures[0] = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
            Calls++;
        }
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Dispose() => _effect.Dispose();
}
