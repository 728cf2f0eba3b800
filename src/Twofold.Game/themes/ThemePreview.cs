using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A small picture of a theme drawn in its own colours: its background with a few of its cards on it.
/// The chooser's entries, the unlock popup and the locked-theme panel show one.
/// </summary>
public sealed class ThemePreview : Component
{
    /// <summary>The card values shown, low to high: "2", "64" and "2048".</summary>
    public static readonly int[] Values = { 1, 6, 11 };

    public SpriteRenderer? background;
    public SpriteRenderer?[] bodies = Array.Empty<SpriteRenderer?>();
    public SpriteRenderer?[] borders = Array.Empty<SpriteRenderer?>();
    public TextRenderer?[] numbers = Array.Empty<TextRenderer?>();

    public Theme? Shown { get; private set; }

    public void Apply(Theme? theme)
    {
        Shown = theme;
        if (theme is null) return;
        if (background is not null) background.Color = theme.PrimaryColor;
        for (var i = 0; i < Values.Length; i++)
        {
            var index = Values[i] - 1;
            if (bodies[i] is { } body)
            {
                body.Sprite = theme.cardBody ?? Sprites.CardBody;
                body.Color = theme.GetBodyColor(index);
            }
            if (borders[i] is { } border) border.Color = theme.cardBorderColor;
            if (numbers[i] is { } number) number.Color = theme.GetFontColor(index);
        }
    }

    /// <summary>Corner of a preview's rounded background, and of whatever is laid over it whole.</summary>
    public static float CornerFor(float width) => 0.06f * width;

    /// <summary>
    /// The narrowest preview whose cards hold a readable "2048": at the smallest text size of the smallest
    /// window it takes a card about a unit wide.
    /// </summary>
    public const float NumberedWidth = 3.6f;

    /// <summary>
    /// Builds a preview of the given width (height 0.62 of it) at a point of its parent. A preview narrower
    /// than <see cref="NumberedWidth"/> (the chooser's) leaves the numbers out: its cards show the colours.
    /// </summary>
    public static ThemePreview Build(Runtime rt, Transform parent, Vector2 at, float width, int order)
    {
        var root = rt.CreateObject("Preview", parent);
        root.Transform.LocalPosition = new Vector3(at, 0);
        var height = width * 0.62f;
        var bg = root.AddComponent(new SpriteRenderer
        {
            Sprite = Sprites.RoundedRect, Size = new Vector2(width, height), SliceCorner = CornerFor(width), SortingLayer = UiKit.PanelLayer, SortingOrder = order,
        });
        var cardW = width * 0.27f;
        var cardSize = new Vector2(cardW, cardW * 1.4f);
        var n = Values.Length;
        var bodies = new SpriteRenderer?[n];
        var borders = new SpriteRenderer?[n];
        var numbers = new TextRenderer?[n];
        for (var i = 0; i < n; i++)
        {
            var card = rt.CreateObject("Card " + i, root.Transform);
            card.Transform.LocalPosition = new Vector3((i - (n - 1) / 2f) * cardW * 1.12f, 0, 0);
            bodies[i] = card.AddComponent(new SpriteRenderer { Sprite = Sprites.CardBody, Size = cardSize, SortingLayer = UiKit.PanelLayer, SortingOrder = order + 1 });
            borders[i] = rt.CreateObject("Border", card.Transform).AddComponent(new SpriteRenderer
            {
                Sprite = Sprites.CardBorder, Size = cardSize + new Vector2(0.04f, 0.04f), SortingLayer = UiKit.PanelLayer, SortingOrder = order + 2,
            });
            if (width < NumberedWidth) continue;
            var label = (1 << Values[i]).ToString(System.Globalization.CultureInfo.InvariantCulture);
            numbers[i] = UiKit.Label(rt, card.Transform, "Number", label, new Vector2(0, cardSize.Y * 0.22f), cardW * (label.Length > 3 ? 0.3f : 0.4f), order: order + 3, bold: true);
        }
        return root.AddComponent(new ThemePreview { background = bg, bodies = bodies, borders = borders, numbers = numbers });
    }
}
