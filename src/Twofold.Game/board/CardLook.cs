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

    /// <summary>The theme cards take their look from: the selector's current one, if a selector is up.</summary>
    public static Theme? CurrentTheme => Global.instance?.themes?.GetCurrentTheme();

    public static void Apply(Card card)
    {
        var theme = CurrentTheme;
        if (theme is null)
        {
            ApplyPlain(card);
            return;
        }
        var i = card.value - 1;
        var type = card.Type;
        if (card.body is not null)
        {
            card.body.Sprite = theme.cardBody ?? Sprites.CardBody;
            card.body.Color = theme.GetBodyColor(i);
        }
        if (card.border is not null) card.border.Color = theme.cardBorderColor;
        if (card.text is not null) card.text.Color = theme.GetFontColor(i);
        if (card.smallIco is not null) card.smallIco.Sprite = theme.GetSmallIco(i);
        if (card.bigIco is not null) card.bigIco.Sprite = theme.GetBigIco(i);
        var icon = theme.GetPowerUpIcoByCard(type);
        SetPart(card.PowerUpIcon, icon, theme.GetPowerUpColorByCard(type, i));
        SetPart(card.PowerUpBorder, theme.GetPowerUpBorderIcoByCard(type), theme.GetPowerUpBorderColorByCard(type, i));
        SetPart(card.PowerUpBg, theme.GetPowerUpBgIcoByCard(type), theme.GetPowerUpBgColorByCard(type));
        if (card.bigIco is not null) card.bigIco.Enabled = icon is null && card.bigIco.Sprite is not null;
        var wild = type == CardType.Wild;
        if (card.smallIco is not null) card.smallIco.Enabled = !wild && card.smallIco.Sprite is not null;
        if (card.text is not null) card.text.Enabled = !wild;
        if (card.WildCardSprite is not null) card.WildCardSprite.Enabled = wild;
        TintBack(card);
    }

    private static void SetPart(SpriteRenderer? part, string? sprite, Color color)
    {
        if (part is null) return;
        part.Sprite = sprite;
        part.Color = color;
        part.Enabled = sprite is not null;
    }

    /// <summary>The look without any theme: the built-in palette.</summary>
    private static void ApplyPlain(Card card)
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
        TintBack(card);
    }

    /// <summary>The wild artwork draws just above the face.</summary>
    public static int WildArtOrder(int order) => order + 5;

    public const string ShadowName = "Shadow";

    /// <summary>The card's back, shown in place of its face while the card is turned over.</summary>
    public const string BackName = "Back";

    /// <summary>The soft shadow sits just under the card's outline; the back takes the face's place.</summary>
    public static void OnOrderChanged(Card card)
    {
        var shadow = card.Owner.FindChild(ShadowName)?.GetComponent<SpriteRenderer>();
        if (shadow is not null) shadow.SortingOrder = card.order + 1;
        var back = BackOf(card);
        if (back is not null) back.SortingOrder = card.order + 4;
    }

    private static SpriteRenderer? BackOf(Card card) => card.Owner.FindChild(BackName)?.GetComponent<SpriteRenderer>();

    /// <summary>The back wears the face's colour, as the card back that bursts when it flips away does.</summary>
    private static void TintBack(Card card)
    {
        var back = BackOf(card);
        if (back is not null && card.body is not null) back.Color = card.body.Color;
    }
}
