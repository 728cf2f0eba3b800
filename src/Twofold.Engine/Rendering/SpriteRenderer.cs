using System.Numerics;

namespace Twofold.Engine;

/// <summary>
/// A picture drawn centred on its object, <see cref="Size"/> world units across before the object's scale.
/// The picture is named by key; the host makes the pictures (see <c>Sprites</c> in the game).
/// </summary>
public class SpriteRenderer : Renderer
{
    public string? Sprite { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    /// <summary>Fraction of the picture shown, filled clockwise from the top (1 shows all of it).</summary>
    public float FillAmount { get; set; } = 1f;
    public bool RadialFill { get; set; }

    /// <summary>
    /// Pictures drawn over this one that may hide its middle, as a card's face hides its shadow. While one of
    /// them is drawn opaque on top, a host may leave the part of this picture under it undrawn.
    /// </summary>
    public SpriteRenderer[]? CoveredBy { get; set; }
}
