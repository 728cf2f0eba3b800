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

    /// <summary>
    /// Units (before the object's scale, like <see cref="Size"/>) that the picture's corners keep however it is
    /// stretched: the edges stretch along their length only and the middle both ways (see <see cref="NineSlice"/>),
    /// so a rounded rectangle keeps round corners at any size. Corners larger than half the smaller side shrink
    /// until they meet. 0 stretches the whole picture, as does a picture with no corners to keep; so does a
    /// radial fill short of full, whose wedge is cut from the picture stretched whole.
    /// </summary>
    public float SliceCorner { get; set; }

    /// <summary>Fraction of the picture shown, filled clockwise from the top (1 shows all of it).</summary>
    public float FillAmount { get; set; } = 1f;
    public bool RadialFill { get; set; }

    /// <summary>
    /// Pictures drawn over this one that may hide its middle, as a card's face hides its shadow. While one of
    /// them is drawn opaque on top, a host may leave the part of this picture under it undrawn.
    /// </summary>
    public SpriteRenderer[]? CoveredBy { get; set; }
}
