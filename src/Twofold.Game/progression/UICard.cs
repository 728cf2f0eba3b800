using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>A card drawn in a panel, in the current theme's look.</summary>
public sealed class UICard : Component
{
    public SpriteRenderer? cardBorder, cardBody;
    public TextRenderer? cardNumber;
    public SpriteRenderer? powerUpIcoBorder, powerUpIcoBody, powerUpIco;
    /// <summary>The face the picture shows (1 for a 2).</summary>
    public int value = 1;
    /// <summary>The icon's size at scale 1.</summary>
    public Vector2 icoSize = new(1f, 1f);

    private Theme? Theme => CardLook.CurrentTheme;

    public void SetData(CardType type)
    {
        var theme = Theme;
        if (theme is null)
        {
            SetPlain(type);
            return;
        }
        if (cardBody is not null)
        {
            cardBody.Sprite = theme.cardBody ?? Sprites.CardBody;
            cardBody.Color = theme.GetBodyColor(0);
        }
        if (cardBorder is not null) cardBorder.Color = theme.cardBorderColor;
        if (cardNumber is not null)
        {
            cardNumber.Color = GetFontColor(value - 1);
            cardNumber.Enabled = type != CardType.Wild;
        }
        var icon = theme.GetPowerUpIcoByCard(type);
        Set(powerUpIco, icon, theme.GetPowerUpColorByCard(type, 0));
        var border = type is CardType.Refresh or CardType.Discard or CardType.Undo ? theme.powerUpBorderBg : null;
        Set(powerUpIcoBorder, border, theme.GetPowerUpBorderColorByCard(type, 0));
        Set(powerUpIcoBody, border, theme.GetPowerUpBgColorByCard(type));
        PlaceIcon(type);
    }

    /// <summary>The number's colour for a face: the theme's entry, its only entry, or white.</summary>
    public Color GetFontColor(int index)
    {
        var colors = Theme?.cardNumberColor;
        if (colors is null || colors.Length == 0) return Color.White;
        if (colors.Length == 1) return colors[0];
        return colors[Math.Clamp(index, 0, colors.Length - 1)];
    }

    // the undo icon sits in its round badge; the other kinds' icons fill the card's face
    private void PlaceIcon(CardType type)
    {
        if (powerUpIco is null) return;
        powerUpIco.Size = icoSize;
        var t = powerUpIco.Transform;
        var p = t.LocalPosition;
        if (type == CardType.Undo)
        {
            t.LocalScale = Vector3.One;
            t.LocalPosition = new Vector3(p.X, 0f, p.Z);
        }
        else
        {
            t.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            // the face's own offset: 40 units of the original layout, a card being 250 high
            t.LocalPosition = new Vector3(p.X, IconLift, p.Z);
        }
    }

    /// <summary>How far a kind's big icon sits above the face's middle.</summary>
    public float IconLift = 0.3f;

    private static void Set(SpriteRenderer? part, string? sprite, Color color)
    {
        if (part is null) return;
        part.Sprite = sprite;
        part.Color = color;
        part.Enabled = sprite is not null;
    }

    /// <summary>With no theme: the board's built-in palette.</summary>
    private void SetPlain(CardType type)
    {
        var wild = type == CardType.Wild;
        if (cardBody is not null) cardBody.Color = wild ? CardLook.Wild : CardLook.BodyColor(value);
        if (cardBorder is not null) cardBorder.Color = CardLook.Border;
        if (cardNumber is not null)
        {
            cardNumber.Color = CardLook.FontColor(value);
            cardNumber.Enabled = !wild;
        }
        var icon = CardLook.IconOf(type);
        Set(powerUpIco, icon, wild ? Color.FromHex("#8E44AD") : Color.White);
        Set(powerUpIcoBorder, null, Color.White);
        Set(powerUpIcoBody, type == CardType.Undo ? Sprites.Circle : null, new Color(0, 0, 0, 0.28f));
        PlaceIcon(type);
    }
}
