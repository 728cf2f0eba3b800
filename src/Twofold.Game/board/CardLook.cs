using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// How a card takes its colours: a plain built-in palette by value until themes are in, and the icon of
/// its kind. Kept apart from the rules in <see cref="Card"/>.
/// </summary>
public static class CardLook
{
    private static readonly Color[] Bodies =
    {
        Color.FromHex("#7FB3D5"), Color.FromHex("#76D7C4"), Color.FromHex("#82E0AA"), Color.FromHex("#F7DC6F"),
        Color.FromHex("#F5B041"), Color.FromHex("#F1948A"), Color.FromHex("#E74C3C"), Color.FromHex("#BB8FCE"),
        Color.FromHex("#8E44AD"), Color.FromHex("#34495E"), Color.FromHex("#D4AC0D"),
    };

    public static readonly Color Border = new(1f, 1f, 1f, 0.9f);
    public static readonly Color Wild = Color.FromHex("#FDFEFE");

    public static Color BodyColor(int value) => Bodies[Math.Clamp(value - 1, 0, Bodies.Length - 1)];

    public static Color FontColor(int value) => BodyColor(value).Luminance > 0.62f ? Color.FromHex("#2C3E50") : Color.White;

    public static string? IconOf(CardType type) => type switch
    {
        CardType.Wild => Sprites.IconWild,
        CardType.Undo => Sprites.IconUndo,
        CardType.Bomby => Sprites.IconBomb,
        _ => null,
    };

    public static void Apply(Card card)
    {
        var v = card.value;
        var wild = card.Type == CardType.Wild;
        if (card.body is not null) card.body.Color = wild ? Wild : BodyColor(v);
        if (card.border is not null) card.border.Color = Border;
        if (card.text is not null)
        {
            card.text.Color = FontColor(v);
            card.text.Enabled = !wild;
        }
        var icon = IconOf(card.Type);
        if (card.PowerUpIcon is not null)
        {
            card.PowerUpIcon.Sprite = icon;
            card.PowerUpIcon.Enabled = icon is not null;
            card.PowerUpIcon.Color = wild ? Color.FromHex("#8E44AD") : Color.White;
        }
        if (card.PowerUpBg is not null)
        {
            card.PowerUpBg.Enabled = icon is not null && !wild;
            card.PowerUpBg.Color = new Color(0, 0, 0, 0.28f);
        }
        if (card.WildCardSprite is not null) card.WildCardSprite.Enabled = wild;
    }

    /// <summary>The wild artwork draws just above the face.</summary>
    public static int WildArtOrder(int order) => order + 5;

    public static void OnOrderChanged(Card card) { }
}
