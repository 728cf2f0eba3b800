namespace Twofold.Game;

/// <summary>
/// Names of the pictures the game draws with. Every picture is procedural: the window host makes each
/// one once at start (rounded card faces, outlines, glows, circles and the special-card icons).
/// A picture fills the renderer's whole <c>Size</c>; all are white (the card back has grey lines) so the
/// renderer's colour tints them. An unknown name draws as a plain white rectangle.
/// </summary>
public static class Sprites
{
    /// <summary>A plain white rectangle with hard edges.</summary>
    public const string White = "white";
    /// <summary>Rounded card face, 5:7, white, for tinting; its edge reaches the picture's edge.</summary>
    public const string CardBody = "card.body";
    /// <summary>Rounded outline ring matching <see cref="CardBody"/>.</summary>
    public const string CardBorder = "card.border";
    /// <summary>Soft shadow under a card: the card's shape blurred. The picture spans 1.25 card sizes (draw it at
    /// the card's size × 1.25 to keep the card's outline where the card is); solid inside.</summary>
    public const string CardShadow = "card.shadow";
    /// <summary>Soft glow hugging a card's edge on both sides, clear in the middle. Like the shadow it spans 1.25
    /// card sizes.</summary>
    public const string CardGlow = "card.glow";
    /// <summary>Card back with a pattern: a 5:7 card face with a grey inner frame, lattice and emblem.</summary>
    public const string CardBack = "card.back";
    /// <summary>Dashed rounded frame of an empty column's base slot, card-sized, with a faint fill inside.</summary>
    public const string Slot = "slot";
    /// <summary>Tall soft highlight behind a whole column (1:8): bright down the middle, fading to the sides and ends.</summary>
    public const string ColumnGlow = "column.glow";
    /// <summary>A filled disc touching the picture's edges.</summary>
    public const string Circle = "circle";
    /// <summary>A ring, about a tenth of the diameter thick; with a radial fill it makes a countdown ring.</summary>
    public const string Ring = "ring";
    /// <summary>A disc fading from the centre to clear at its edge.</summary>
    public const string SoftCircle = "circle.soft";
    /// <summary>
    /// A square with rounded corners, meant to be drawn sliced (<c>SpriteRenderer.SliceCorner</c>): its rounding
    /// fills its corners, so a corner of k units rounds with a radius of nearly k at any size. Stretched whole it is
    /// a squircle whose corners turn into ellipses.
    /// </summary>
    public const string RoundedRect = "rect.rounded";
    // Icons are square and drawn as filled shapes: wild is a rainbow with a star, undo a curved arrow, bomb a
    // round bomb with a fuse and spark, refresh two circling arrows, discard a bin, then star, pause, close, and
    // the leaderboard's podium of three steps under a star, the rewarded video's screen with a play mark, the new
    // game's card outline with a plus, and a padlock.
    public const string IconWild = "icon.wild";
    public const string IconUndo = "icon.undo";
    public const string IconBomb = "icon.bomb";
    public const string IconRefresh = "icon.refresh";
    public const string IconDiscard = "icon.discard";
    public const string IconStar = "icon.star";
    public const string IconPause = "icon.pause";
    public const string IconClose = "icon.close";
    public const string IconLeaderboard = "icon.leaderboard";
    public const string IconVideo = "icon.video";
    /// <summary>A hand pointing up with its index finger, its fingertip near the top; the tutorials' pointer.</summary>
    public const string IconHand = "icon.hand";
    public const string IconNewGame = "icon.newgame";
    public const string IconLock = "icon.lock";

    public static readonly string[] All =
    {
        White, CardBody, CardBorder, CardShadow, CardGlow, CardBack, Slot, ColumnGlow, Circle, Ring, SoftCircle,
        RoundedRect, IconWild, IconUndo, IconBomb, IconRefresh, IconDiscard, IconStar, IconPause, IconClose,
        IconLeaderboard, IconVideo, IconNewGame, IconLock, IconHand,
    };
}
