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

/// <summary>
/// The pass last drawn, kept whole and with its low-rate parts taken out, to tell how the next one differs:
/// not at all, only in what low-rate renderers drew, or in the rest of the picture.
/// </summary>
public sealed class PassMemory(int maxVertices, int maxIndices)
{
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[maxVertices];
    private readonly short[] _indices = new short[maxIndices];
    private int _vertexCount = -1, _indexCount;

    // the rest of the picture, as last drawn and as the pass being looked at
    private readonly VertexPositionColorTexture[] _still = new VertexPositionColorTexture[maxVertices];
    private readonly short[] _stillIndices = new short[maxIndices];
    private int _stillVertices = -1, _stillIndexCount;
    private readonly VertexPositionColorTexture[] _scratch = new VertexPositionColorTexture[maxVertices];
    private readonly short[] _scratchIndices = new short[maxIndices];

    /// <summary>How a pass differs from the one remembered; <see cref="PassChange.Picture"/> when none is.</summary>
    public PassChange Compare(ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices, ReadOnlySpan<LowRange> low)
    {
        if (_vertexCount < 0) return PassChange.Picture;
        if (Same(vertices, indices, _vertices.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount))) return PassChange.None;
        // neither has low-rate parts: what differs is the picture
        if (low.IsEmpty && _stillVertices == _vertexCount) return PassChange.Picture;
        var (nv, ni) = Still(vertices, indices, low, _scratch, _scratchIndices);
        return Same(_scratch.AsSpan(0, nv), _scratchIndices.AsSpan(0, ni), _still.AsSpan(0, _stillVertices), _stillIndices.AsSpan(0, _stillIndexCount))
            ? PassChange.LowRateOnly
            : PassChange.Picture;
    }

    /// <summary>Keeps a pass as the one drawn.</summary>
    public void Remember(ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices, ReadOnlySpan<LowRange> low)
    {
        vertices.CopyTo(_vertices);
        indices.CopyTo(_indices);
        _vertexCount = vertices.Length;
        _indexCount = indices.Length;
        (_stillVertices, _stillIndexCount) = Still(vertices, indices, low, _still, _stillIndices);
    }

    /// <summary>Forgets the pass drawn, so the next one differs in the picture whatever it holds.</summary>
    public void Forget()
    {
        _vertexCount = -1;
        _stillVertices = -1;
    }

    private static bool Same(ReadOnlySpan<VertexPositionColorTexture> v, ReadOnlySpan<short> ix, ReadOnlySpan<VertexPositionColorTexture> w, ReadOnlySpan<short> jx) =>
        v.Length == w.Length && ix.Length == jx.Length
        && MemoryMarshal.AsBytes(v).SequenceEqual(MemoryMarshal.AsBytes(w)) && ix.SequenceEqual(jx);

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
