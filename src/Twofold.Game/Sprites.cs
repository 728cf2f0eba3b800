namespace Twofold.Game;

/// <summary>
/// Names of the pictures the game draws with. Every picture is procedural: the window host makes each
/// one once at start (rounded card faces, outlines, glows, circles and the special-card icons).
/// </summary>
public static class Sprites
{
    public const string White = "white";
    /// <summary>Rounded card face, 5:7, white, for tinting.</summary>
    public const string CardBody = "card.body";
    /// <summary>Rounded outline ring matching <see cref="CardBody"/>.</summary>
    public const string CardBorder = "card.border";
    /// <summary>Soft shadow under a card.</summary>
    public const string CardShadow = "card.shadow";
    /// <summary>Soft glow around a card's edge.</summary>
    public const string CardGlow = "card.glow";
    /// <summary>Card back with a pattern.</summary>
    public const string CardBack = "card.back";
    /// <summary>Dashed rounded frame of an empty column's base slot.</summary>
    public const string Slot = "slot";
    /// <summary>Tall soft highlight behind a whole column.</summary>
    public const string ColumnGlow = "column.glow";
    public const string Circle = "circle";
    public const string Ring = "ring";
    public const string SoftCircle = "circle.soft";
    public const string RoundedRect = "rect.rounded";
    public const string IconWild = "icon.wild";
    public const string IconUndo = "icon.undo";
    public const string IconBomb = "icon.bomb";
    public const string IconRefresh = "icon.refresh";
    public const string IconDiscard = "icon.discard";
    public const string IconStar = "icon.star";
    public const string IconPause = "icon.pause";
    public const string IconClose = "icon.close";

    public static readonly string[] All =
    {
        White, CardBody, CardBorder, CardShadow, CardGlow, CardBack, Slot, ColumnGlow, Circle, Ring, SoftCircle,
        RoundedRect, IconWild, IconUndo, IconBomb, IconRefresh, IconDiscard, IconStar, IconPause, IconClose,
    };
}
