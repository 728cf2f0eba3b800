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
    /// <summary>
    /// Widest the text may be in world units (0 means no limit): wider text shrinks to fit, down to the
    /// smallest readable size, and wraps past it (see <see cref="TextFit"/>).
    /// </summary>
    public float MaxWidth { get; set; }
    public Color? OutlineColor { get; set; }

    /// <summary>The host's last fit of this label, kept while its text, size, box and screen stay the same.</summary>
    public TextFitCache FitCache { get; } = new();
}

/// <summary>One label's last fit, so a label at rest is not measured and wrapped again every frame.</summary>
public sealed class TextFitCache
{
    private string? _text;
    private float _size, _maxWidth, _pixelsPerUnit;
    private bool _bold;
    private TextFit.Result _result;

    public bool TryGet(TextRenderer label, float pixelsPerUnit, out TextFit.Result result)
    {
        result = _result;
        return ReferenceEquals(_text, label.Text) && _size == label.FontSize && _maxWidth == label.MaxWidth && _pixelsPerUnit == pixelsPerUnit && _bold == label.Bold;
    }

    public void Keep(TextRenderer label, float pixelsPerUnit, TextFit.Result result)
    {
        (_text, _size, _maxWidth, _pixelsPerUnit, _bold, _result) = (label.Text, label.FontSize, label.MaxWidth, pixelsPerUnit, label.Bold, result);
    }
}
