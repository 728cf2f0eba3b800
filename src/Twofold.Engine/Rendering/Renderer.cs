namespace Twofold.Engine;

/// <summary>
/// Something drawn: hosts draw every visible renderer ordered by <see cref="SortingLayer"/>, then
/// <see cref="SortingOrder"/>, then creation. The object's opacity multiplies the colour's alpha.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Its order of creation in its runtime, given as it joins it.</summary>
    internal long Sequence { get; private set; }

    /// <summary>A pooled renderer handed out again draws as a new one would among equal orders.</summary>
    internal void Renumber() => Sequence = Runtime.NextRendererSequence();

    public int SortingOrder { get; set; }
    /// <summary>0 for the world; higher layers (the UI) draw above every world order.</summary>
    public int SortingLayer { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Which side of its object it is drawn on. An object turned past a quarter turn about X or Y shows its
    /// back; a face or a label drawn there would read mirrored, so those are drawn on the front only.
    /// </summary>
    public Facing Facing { get; set; } = Facing.Both;

    /// <summary>
    /// A slow, ornamental animation (a pointing hand, a hint's arrow) that a window may show at a lower frame
    /// rate while it is all that moves on screen, so a scene otherwise at rest is not drawn in full on every
    /// frame for it. How it is drawn does not change.
    /// </summary>
    public bool LowRate { get; set; }

    /// <summary>Visible and not faded out completely.</summary>
    public bool IsVisible => IsActiveAndEnabled && Color.A * Owner.HierarchyAlpha > 0.001f;

    public float EffectiveAlpha => Color.A * Owner.HierarchyAlpha;
}

public enum Facing
{
    /// <summary>Drawn whichever way the object is turned (shapes that look the same mirrored).</summary>
    Both,
    /// <summary>Drawn only while the object shows its front.</summary>
    Front,
    /// <summary>Drawn only while the object shows its back (a card's back).</summary>
    Back,
}

/// <summary>Orders renderers for drawing; a stable order needs the creation sequence as the last key.</summary>
public sealed class RendererOrder : IComparer<Renderer>
{
    public static readonly RendererOrder Instance = new();

    /// <summary>
    /// The same order as a comparison made once: sorting a list with an <see cref="IComparer{T}"/> makes a
    /// delegate for it on every sort, and the drawer sorts every frame.
    /// </summary>
    public static readonly Comparison<Renderer> Comparison = Instance.Compare;

    public int Compare(Renderer? a, Renderer? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a is null) return -1;
        if (b is null) return 1;
        var c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
