using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The hint on H (and the pad's Select): where the greedy bot would play the current card. That column, or
/// the discard pile when no column takes the card, glows and an arrow points at it until the player moves;
/// the hint never plays. Each hint shown counts in the statistics.
/// </summary>
public sealed class MoveHint : Component
{
    /// <summary>The protocol's name of the discard pile as a hint.</summary>
    public const string DiscardTarget = "discard";

    /// <summary>How far the arrow bobs toward its target and back, and how fast.</summary>
    public const float Bob = 0.25f;
    public const float BobPerSecond = 2.2f;

    public GameManager? game;
    public SceneObject? columnGlow;
    public SceneObject? pileGlow;
    public SceneObject? arrow;

    /// <summary>The hint showing: a column 0-3, <see cref="PileTarget"/> for the discard pile, or -1 for none.</summary>
    public int Target { get; private set; } = -1;

    public const int PileTarget = 4;

    // what the board looked like when the hint came up: any change is the player's move
    private (Card? Current, int Value, int Type, int Sizes, int Pile, int Deck) _shownOn;
    private Vector3 _arrowRest;
    private float _arrowSign;
    private float _shownAt;

    protected override void Start() => Hide();

    protected override void Update()
    {
        if (game is null) return;
        var input = Runtime.Input;
        if (Target >= 0)
        {
            if (!SameBoard()) Hide();
            else AnimateArrow();
        }
        if (input.GetKeyDown(Key.H) || input.GetKeyDown(Key.PadSelect)) Show();
    }

    /// <summary>Shows where the greedy bot would play; nothing while the board cannot be played (a panel, a popup, a move under way, the game over).</summary>
    public void Show()
    {
        if (game is null || !CanHint(game)) return;
        var target = Choose(game);
        if (target < 0 || target == Target) return;
        Target = target;
        _shownOn = Board();
        _shownAt = Runtime.Time.UnscaledTime;
        StatsKeeper.NoteHint(Runtime);
        Place();
    }

    public void Hide()
    {
        Target = -1;
        columnGlow?.SetActive(false);
        pileGlow?.SetActive(false);
        arrow?.SetActive(false);
    }

    /// <summary>
    /// The greedy bot's column, unless the best it finds puts the card on a smaller one that it does not
    /// merge with, or takes nothing: then the pile, while it has room. -1 when there is nothing to point at.
    /// </summary>
    public static int Choose(GameManager gm)
    {
        var board = gm.ToModel();
        if (board.Current is not { } current) return -1;
        var pileFree = gm.discardB is { discardable: true } pile && !pile.IsDeplete();
        var column = GreedyPolicy.Choose(board);
        if (column >= 0 && board.Takes(column) && !(pileFree && StepsDown(current, board.Top(column)))) return column;
        return pileFree ? PileTarget : -1;
    }

    // a bigger card on a smaller one buries the smaller for the rest of the game
    private static bool StepsDown(ModelCard card, ModelCard top) =>
        top.Value > 0 && top.Value < card.Value && !MergeRule.Merges(card.Value, card.Kind, top.Value, top.Kind);

    private bool CanHint(GameManager gm) =>
        !FTE.IsFTE && !gm.endGame && !gm.IsDeadEnd && !gm.BlockInput && !gm.IsPopupOpen && !gm.isDragging && gm.IsIdle
        && ScreenPanel.OnScreen(Runtime).Count == 0
        && (PopupManager.instance is not { IsDestroyed: false } popups || popups.Describe().Count == 0);

    private (Card?, int, int, int, int, int) Board()
    {
        var gm = game!;
        var current = gm.deckCardSlot is { cards.Count: > 0 } deck ? deck.cards[0] : null;
        var sizes = 0;
        for (var c = 0; c < 4; c++) sizes = sizes * 11 + gm.ColumnSize[c];
        return (current, current?.value ?? 0, (int)(current?.Type ?? CardType.Normal), sizes, gm.discardB?.count ?? 0, gm.deckCardSlot?.cards.Count ?? 0);
    }

    // a card picked up is a move begun; so is anything that changes the board or the deck
    private bool SameBoard() => game is { isDragging: false } && Board() == _shownOn;

    private void Place()
    {
        var gm = game!;
        columnGlow?.SetActive(false);
        pileGlow?.SetActive(false);
        Vector3 at;
        if (Target == PileTarget)
        {
            at = gm.discardB!.Owner.Transform.Position;
            if (pileGlow is not null)
            {
                pileGlow.Transform.Position = at;
                pileGlow.SetActive(true);
            }
            // the pile sits at the bottom: the arrow comes down on it from above
            _arrowSign = 1f;
            _arrowRest = at + new Vector3(0, 2.6f, 0);
        }
        else
        {
            var glow = gm.glowTrack[Target];
            if (columnGlow is not null && glow is not null)
            {
                columnGlow.Transform.Position = glow.Transform.Position;
                columnGlow.SetActive(true);
            }
            // the column's top card is its lowest: the arrow points up at it from below
            at = gm.currentSlots[Target].Transform.Position;
            _arrowSign = -1f;
            _arrowRest = at + new Vector3(0, -2.7f, 0);
        }
        if (arrow is not null)
        {
            arrow.Transform.LocalEulerAngles = new Vector3(0, 0, _arrowSign > 0 ? 180f : 0f);
            arrow.Transform.Position = _arrowRest;
            arrow.SetActive(true);
        }
    }

    private void AnimateArrow()
    {
        if (arrow is null) return;
        var t = Runtime.Time.UnscaledTime - _shownAt;
        var push = Bob * (0.5f - 0.5f * MathF.Cos(t * BobPerSecond * MathF.Tau));
        arrow.Transform.Position = _arrowRest + new Vector3(0, -_arrowSign * push, 0);
    }

    /// <summary>Builds the hint's glows and arrow on the board, hidden.</summary>
    public static MoveHint Build(Runtime rt, Transform board, GameManager gm)
    {
        var glowColor = UiKit.Accent.WithAlpha(0.42f);
        var columnGlow = rt.CreateObject("Hint Column Glow", board);
        columnGlow.AddComponent(new SpriteRenderer { Sprite = Sprites.ColumnGlow, Size = new Vector2(3.1f, 15.6f), Color = glowColor, SortingOrder = -1 });
        var pileGlow = rt.CreateObject("Hint Pile Glow", board);
        pileGlow.AddComponent(new SpriteRenderer { Sprite = Sprites.CardGlow, Size = (CardTemplates.CardSize + new Vector2(1.2f, 1.2f)) * 1.25f, Color = UiKit.Accent, SortingLayer = 1, SortingOrder = 290 });
        var arrow = rt.CreateObject("Hint Arrow", board);
        // an arrow pointing up, its tip at the object's origin: a shaft and two strokes of the head. It bobs
        // for as long as the hint shows, so a window may show it at a lower rate while nothing else moves
        void Stroke(string name, Vector2 at, Vector2 size, float degrees)
        {
            var part = rt.CreateObject(name, arrow.Transform);
            part.Transform.LocalPosition = new Vector3(at, 0);
            part.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
            part.AddComponent(new SpriteRenderer { Sprite = Sprites.RoundedRect, Size = size, SliceCorner = UiKit.Pill, Color = UiKit.Accent, SortingLayer = 1, SortingOrder = 295, LowRate = true });
        }
        Stroke("Shaft", new Vector2(0, -0.85f), new Vector2(0.26f, 1.6f), 0);
        Stroke("Head Left", new Vector2(-0.25f, -0.27f), new Vector2(0.26f, 0.85f), -40f);
        Stroke("Head Right", new Vector2(0.25f, -0.27f), new Vector2(0.26f, 0.85f), 40f);
        var hint = rt.CreateObject("Hint").AddComponent(new MoveHint { game = gm, columnGlow = columnGlow, pileGlow = pileGlow, arrow = arrow });
        return hint;
    }
}
