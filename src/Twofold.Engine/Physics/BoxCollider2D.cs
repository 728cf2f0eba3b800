using System.Numerics;

namespace Twofold.Engine;

/// <summary>An axis-aligned 2D hit box centred on its object plus an offset, sized in local units.</summary>
public sealed class BoxCollider2D : Component
{
    /// <summary>Its number in its runtime, given as it joins it.</summary>
    internal int Id { get; set; }

    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Takes part in queries and contacts: enabled, on an active object.</summary>
    public bool IsLive => IsActiveAndEnabled;

    public int Layer => Owner.Layer;

    public Bounds2D WorldBounds
    {
        get
        {
            var center = Transform.TransformPoint(new Vector3(Offset, 0));
            var s = Transform.LossyScale;
            var size = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
            return new Bounds2D(new Vector2(center.X, center.Y), size);
        }
    }

    public bool OverlapPoint(Vector2 point) => IsLive && WorldBounds.Contains(point);

    /// <summary>Colliders on the filter's layers that overlap this one; returns how many were written (at most results.Length).</summary>
    public int Overlap(ContactFilter filter, BoxCollider2D[] results) => Runtime.Physics.OverlapCollider(this, filter, results);
}

public readonly record struct Bounds2D(Vector2 Center, Vector2 Size)
{
    public Vector2 Min => Center - Size / 2;
    public Vector2 Max => Center + Size / 2;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool Intersects(Bounds2D o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;
}

/// <summary>Which layers a query reports.</summary>
public readonly record struct ContactFilter(int LayerMask, bool UseLayerMask = true)
{
    public static ContactFilter All => new(~0, false);
    public static ContactFilter Layers(params int[] layers)
    {
        var mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return new ContactFilter(mask);
    }

    public bool Accepts(int layer) => !UseLayerMask || (LayerMask & (1 << layer)) != 0;
}
