using System.Numerics;

namespace Twofold.Engine;

public enum TextAlign { Center, Left, Right }

/// <summary>A text label: <see cref="FontSize"/> is the line height in world units before the object's scale.</summary>
public sealed class TextRenderer : Renderer
{
    /// <summary>Text seen from behind would read backwards, so labels show on their front only.</summary>
    public TextRenderer() => Facing = Facing.Front;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 1f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public Vector2 Offset { get; set; }
    /// <summary>Widest the text may be in world units; wider text is scaled down to fit (0 means no limit).</summary>
    public float MaxWidth { get; set; }
    public Color? OutlineColor { get; set; }
}
