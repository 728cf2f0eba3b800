using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Builds the game screen's four hands: the guided game's drag from the deck to its column, and the
/// hints that point from the deck to the discard pile, at the refresh button and at the undo button.
/// </summary>
public static class TutorialHands
{
    /// <summary>Where the deck's current card rests: every drag starts there.</summary>
    public static readonly Vector2 CurrentCardAt = GameScene.DeckPosition + new Vector2(1.5f, 0f);

    /// <summary>The guided game's column top (its fourth card, the 128), where the drag ends.</summary>
    public static readonly Vector2 ColumnTopAt = new(GameManager.FTEColumnX, GameScene.SlotRowY + 3 * CardTemplates.AttachOffset.Y);


    /// <summary>The picture's fingertip is this far above its centre, so the finger, not the palm, touches the target.</summary>
    public static readonly Vector2 Fingertip = new(0.2f, 0.75f);

    private const int Layer = 1;
    private const int Order = 420;
    public static readonly Vector2 HandSize = new(2f, 2f);

    /// <summary>The frames' colour: a warm orange that stands out on light tables and dark ones.</summary>
    public static readonly Color FrameColor = Color.FromHex("#F39C12");

    /// <param name="boardArea">the board and deck's area, where the drag and the pile are</param>
    /// <param name="bottomRow">the row of buttons under the board, where undo and refresh are</param>
    public static void Build(Runtime rt, GameManager gm, Transform boardArea, Transform bottomRow)
    {
        // the pile stands beside the deck in the board's area; undo and refresh are in the bottom row
        var pile = PowerupWidgets.PileAt;
        var undo = PowerupWidgets.UndoAt;
        var refresh = PowerupWidgets.RefreshAt;
        gm.tutorial = Hand(rt, boardArea, "Tutorial Drag", TutorialType.DEFAULT, I18n.T("tutorial.drag"),
            rest: CurrentCardAt, target: ColumnTopAt, frameAt: CurrentCardAt, frameSize: CardTemplates.CardSize + new Vector2(0.5f, 0.5f),
            tipAt: new Vector2(0f, -4.6f), topFrame: (ColumnTopAt, CardTemplates.CardSize + new Vector2(0.5f, 0.5f)));
        gm.tutorial.keepTipUntilStopped = true;
        gm.discardTutorial = Hand(rt, boardArea, "Tutorial Discard", TutorialType.DISCARD, I18n.T("tutorial.discard"),
            rest: CurrentCardAt, target: pile, frameAt: pile, frameSize: new Vector2(1.9f, 3.7f), tipAt: new Vector2(0f, -5.2f));
        // the round buttons get a round frame just outside them, clear of their neighbours (pause and the
        // leaderboard beside undo); the undo hand's fingertip rests on its button and taps it there
        gm.refreshTutorial = Hand(rt, bottomRow, "Tutorial Refresh", TutorialType.REFRESH, I18n.T("tutorial.refresh"),
            rest: refresh + new Vector2(0.9f, -1.3f), target: refresh, frameAt: refresh, frameSize: RoundFrame, tipAt: new Vector2(0f, 3.4f), frameSprite: Sprites.Ring);
        gm.undoTutorial = Hand(rt, bottomRow, "Tutorial Undo", TutorialType.UNDO, I18n.T("tutorial.undo"),
            rest: undo, target: undo, frameAt: undo, frameSize: RoundFrame, tipAt: new Vector2(0f, 3.4f), frameSprite: Sprites.Ring);
    }

    /// <summary>The frame around a round power-up button: a ring a little wider than the button.</summary>
    public static readonly Vector2 RoundFrame = new(PowerupWidgets.ButtonSize + 0.25f, PowerupWidgets.ButtonSize + 0.25f);
    /// <summary>
    /// The hands and frames stay on what they point at wherever the layout puts it: the drag's start and
    /// the pile's hand on the deck, the frames on the pile, undo and refresh. The hints' tips may have
    /// places of their own ("Refresh Tip", "Undo Tip", "Discard Tip").
    /// </summary>
    public static void FollowPlaces(GameManager gm, LayoutPlaces? places)
    {
        if (places is null) return;
        void Follow(Tutorial? hand, string leader, params string[] parts)
        {
            if (hand is null) return;
            foreach (var part in parts)
                if (hand.Transform.Find(part) is { } t) places.Follow(leader, t);
        }
        Follow(gm.tutorial, GameScene.DeckPlace, "Hand", "Bottom Border");
        Follow(gm.discardTutorial, GameScene.DeckPlace, "Hand");
        Follow(gm.discardTutorial, "Discard", "To", "Bottom Border");
        Follow(gm.refreshTutorial, "Refresh", "Hand", "To", "Bottom Border");
        Follow(gm.undoTutorial, "Undo", "Hand", "To", "Bottom Border");
        if (gm.refreshTutorial?.tip is { } refreshTip) places.Add("Refresh Tip", refreshTip.Transform);
        if (gm.undoTutorial?.tip is { } undoTip) places.Add("Undo Tip", undoTip.Transform);
        if (gm.discardTutorial?.tip is { } discardTip) places.Add("Discard Tip", discardTip.Transform);
    }

    private static Tutorial Hand(Runtime rt, Transform parent, string name, TutorialType type, string tipText, Vector2 rest, Vector2 target,
        Vector2 frameAt, Vector2 frameSize, Vector2 tipAt, (Vector2 At, Vector2 Size)? topFrame = null, string frameSprite = Sprites.CardBorder)
    {
        var root = rt.CreateObject(name, parent);
        var t = root.Transform;

        var bottom = Frame(rt, t, "Bottom Border", frameAt, frameSize, frameSprite);
        var top = topFrame is { } f ? Frame(rt, t, "Top Border", f.At, f.Size, frameSprite) : null;

        var tip = rt.CreateObject("Tip", t).AddComponent(new TextRenderer
        {
            Text = tipText, FontSize = 0.6f, Bold = true, MaxWidth = 9.5f, SortingLayer = Layer, SortingOrder = Order + 2,
            OutlineColor = new Color(0f, 0f, 0f, 0.75f),
        });
        tip.Transform.LocalPosition = new Vector3(tipAt, 0);
        tip.Owner.SetActive(false);

        // the hand, its sparkle and its blinking frames move slowly and for long: a window may show them
        // at a lower rate while nothing else moves
        var handObj = rt.CreateObject("Hand", t);
        handObj.Transform.LocalPosition = new Vector3(rest - Fingertip, 0);
        var hand = handObj.AddComponent(new SpriteRenderer { Sprite = Sprites.IconHand, Size = HandSize, SortingLayer = Layer, SortingOrder = Order + 1, LowRate = true });
        var effect = rt.CreateObject("Sparkle", handObj.Transform);
        effect.Transform.LocalPosition = new Vector3(Fingertip, 0);
        effect.AddComponent(new SpriteRenderer { Sprite = Sprites.SoftCircle, Size = new Vector2(1.4f, 1.4f), Color = new Color(1f, 1f, 0.8f, 0.8f), SortingLayer = Layer, SortingOrder = Order, LowRate = true });
        var sparkle = effect.AddComponent(new AnimationController { DefaultState = "sparkle" });
        sparkle.AddState(new AnimationClip("sparkle", 0.9f,
            new AnimationTrack(AnimProperty.Scale, new Keyframe(0, 0.6f), new Keyframe(0.45f, 1.15f), new Keyframe(0.9f, 0.6f))) { Loop = true });
        effect.SetActive(false);
        handObj.SetActive(false);

        var to = rt.CreateObject("To", t);
        to.Transform.LocalPosition = new Vector3(target - Fingertip, 0);

        var tutorial = root.AddComponent(new Tutorial
        {
            type = type, bottomBorder = bottom, topBorder = top, tip = tip, effect = effect, hand = hand, to = to.Transform,
        });
        bottom.isInvoke = true;
        bottom.tutorial = tutorial;
        if (top is not null) top.tutorial = tutorial;
        root.SetActive(false);
        return tutorial;
    }

    private static TutorialBorder Frame(Runtime rt, Transform parent, string name, Vector2 at, Vector2 size, string sprite)
    {
        var obj = rt.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, Size = size, Color = FrameColor, SortingLayer = Layer, SortingOrder = Order - 1, LowRate = true });
        var anim = obj.AddComponent(new AnimationController());
        TutorialBorder.AddStates(anim);
        var border = obj.AddComponent(new TutorialBorder { animator = anim });
        obj.SetActive(false);
        return border;
    }
}
