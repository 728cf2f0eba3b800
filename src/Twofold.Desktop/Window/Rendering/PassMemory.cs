using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Twofold.Desktop;

/// <summary>Where a low-rate renderer's triangles lie in a pass: its vertices and its indices, from and to.</summary>
public readonly record struct LowRange(int FromVertex, int ToVertex, int FromIndex, int ToIndex);

/// <summary>How a pass differs from the last one drawn.</summary>
public enum PassChange
{
    /// <summary>Not at all: the picture on screen is this pass.</summary>
    None,
    /// <summary>Only in what low-rate renderers drew.</summary>
    LowRateOnly,
    /// <summary>In the rest of the picture, or it cannot be told.</summary>
    Picture,
}

/// <summary>A pass kept as it was drawn, its vertices and indices, to tell whether another is the same.</summary>
public sealed class KeptPass(int maxVertices, int maxIndices)
{
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[maxVertices];
    private readonly short[] _indices = new short[maxIndices];
    private int _vertexCount = -1, _indexCount;

    /// <summary>Whether a pass is kept (none at first, nor after <see cref="Forget"/>).</summary>
    public bool Holds => _vertexCount >= 0;

    /// <summary>The kept pass's vertices; -1 while none is kept.</summary>
    public int VertexCount => _vertexCount;

    public bool SameAs(ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices) =>
        vertices.Length == _vertexCount && indices.Length == _indexCount
        && MemoryMarshal.AsBytes(vertices).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)))
        && indices.SequenceEqual(_indices.AsSpan(0, _indexCount));

    public void Keep(ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices)
    {
        vertices.CopyTo(_vertices);
        indices.CopyTo(_indices);
        _vertexCount = vertices.Length;
        _indexCount = indices.Length;
    }

    public void Forget() => _vertexCount = -1;
}

/// <summary>
/// The pass last drawn, kept whole and with its low-rate parts taken out, to tell how the next one differs:
/// not at all, only in what low-rate renderers drew, or in the rest of the picture.
/// </summary>
public sealed class PassMemory(int maxVertices, int maxIndices)
{
    private readonly KeptPass _whole = new(maxVertices, maxIndices);
    // the rest of the picture, as last drawn
    private readonly KeptPass _still = new(maxVertices, maxIndices);
    // the rest of the pass being looked at
    private readonly VertexPositionColorTexture[] _scratch = new VertexPositionColorTexture[maxVertices];
    private readonly short[] _scratchIndices = new short[maxIndices];

    /// <summary>How a pass differs from the one remembered; <see cref="PassChange.Picture"/> when none is.</summary>
    public PassChange Compare(ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices, ReadOnlySpan<LowRange> low)
    {
        if (!_whole.Holds) return PassChange.Picture;
        if (_whole.SameAs(vertices, indices)) return PassChange.None;
        // neither has low-rate parts: what differs is the picture
        if (low.IsEmpty && _still.VertexCount == _whole.VertexCount) return PassChange.Picture;
        var (nv, ni) = Still(vertices, indices, low, _scratch, _scratchIndices);
        return _still.SameAs(_scratch.AsSpan(0, nv), _scratchIndices.AsSpan(0, ni)) ? PassChange.LowRateOnly : PassChange.Picture;
    }

    /// <summary>Keeps a pass as the one drawn.</summary>
    public void Remember(ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices, ReadOnlySpan<LowRange> low)
    {
        _whole.Keep(vertices, indices);
        var (nv, ni) = Still(vertices, indices, low, _scratch, _scratchIndices);
        _still.Keep(_scratch.AsSpan(0, nv), _scratchIndices.AsSpan(0, ni));
    }

    /// <summary>Forgets the pass drawn, so the next one differs in the picture whatever it holds.</summary>
    public void Forget()
    {
        _whole.Forget();
        _still.Forget();
    }

    // The pass with its low-rate parts taken out: the indices of the rest shift down by the vertices taken
    // out before them, so a hand that gains or loses a triangle leaves the rest as it was.
    private static (int Vertices, int Indices) Still(ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices,
        ReadOnlySpan<LowRange> low, Span<VertexPositionColorTexture> toVertices, Span<short> toIndices)
    {
        int v = 0, ix = 0, taken = 0, nv = 0, ni = 0;
        for (var r = 0; r <= low.Length; r++)
        {
            var range = r < low.Length ? low[r] : new LowRange(vertices.Length, vertices.Length, indices.Length, indices.Length);
            vertices[v..range.FromVertex].CopyTo(toVertices[nv..]);
            nv += range.FromVertex - v;
            for (var i = ix; i < range.FromIndex; i++) toIndices[ni++] = (short)(indices[i] - taken);
            taken += range.ToVertex - range.FromVertex;
            v = range.ToVertex;
            ix = range.ToIndex;
        }
        return (nv, ni);
    }
}
