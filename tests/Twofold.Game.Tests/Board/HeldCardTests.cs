using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>A card in hand when a popup comes up by itself: it goes back to the deck and nothing stays half-held.</summary>
public class HeldCardTests
{
    public enum Hand { Mouse, Touch, Key }

    /// <summary>Drags the current card onto a column's top and lets go there, with the mouse or a finger.</summary>
    private static void Play(GameHarness h, int column, bool touch)
    {
        if (!touch)
        {
            h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(column));
            return;
        }
        var to = h.Driver.ReleasePointFor(column);
        Press(h, touch: true, h.Driver.CurrentCardPoint(), to);
        h.Host.Touch(0, TouchPhase.Ended, to);
        h.Host.Step();
    }

    /// <summary>Presses at <paramref name="from"/> and moves to <paramref name="to"/> over a dozen frames, still pressed.</summary>
    private static void Press(GameHarness h, bool touch, Vector2 from, Vector2 to)
    {
        if (touch) h.Host.Touch(0, TouchPhase.Began, from);
        else h.Host.PointerDown(from);
        h.Host.Step();
        for (var i = 1; i <= 12; i++)
        {
            var at = Vector2.Lerp(from, to, i / 12f);
            if (touch) h.Host.Touch(0, TouchPhase.Moved, at);
            else h.Host.PointerMove(at);
            h.Host.Step();
        }
    }

    /// <summary>Lifts the current card and carries it part of the way to column 1, still in hand.</summary>
    private static void Lift(GameHarness h, Hand hand)
    {
        var from = h.Driver.CurrentCardPoint();
        var toward = Vector2.Lerp(from, h.Driver.ReleasePointFor(1), 0.5f);
        if (hand == Hand.Key)
        {
            // a slow carry, so that the popup comes up while it is on its way
            h.Gm.keyCarrySeconds = 10f;
            h.Host.TapKey(Key.D2);
            h.Host.Frames(10);
        }
        else Press(h, hand == Hand.Touch, from, toward);
        Assert.NotNull(h.Gm.targetShape);
    }

    /// <summary>The release the popup swallowed: the button or the finger let go over column 1.</summary>
    private static void LetGo(GameHarness h, Hand hand)
    {
        var over1 = h.Driver.ReleasePointFor(1);
        if (hand == Hand.Mouse) h.Host.PointerUp(over1);
        if (hand == Hand.Touch) h.Host.Touch(0, TouchPhase.Ended, over1);
        h.Host.Step();
    }

    /// <summary>
    /// Lifts the current card and holds it until <paramref name="interrupted"/> comes by itself: the card
    /// must be back in the deck, and the release that follows must do nothing.
    /// </summary>
    private static void HoldUntil(GameHarness h, Hand hand, Card held, Func<bool> interrupted, string never)
    {
        Lift(h, hand);
        Assert.True(h.Host.RunUntil(interrupted, 10f), never);
        h.Host.Step();
        AssertBackInTheDeck(h, held);
        LetGo(h, hand);
    }

    private static void AssertBackInTheDeck(GameHarness h, Card held)
    {
        Assert.Null(h.Gm.targetShape);
        Assert.False(h.Gm.isDragging);
        Assert.True(h.Driver.WaitIdle(), "the card never came to rest");
        Assert.Same(held, h.Deck.GetNextCard());
        Assert.False(held.activated);
        Assert.False(held.isDragged);
        Assert.Equal(held.defaultPosition, held.Transform.Position);
    }

    /// <summary>After the popup: a quick tap over a column moves nothing, a power-up is taken, and the card plays.</summary>
    private static void AssertPlayGoesOn(GameHarness h, Card held, bool touch = false)
    {
        var board = Enumerable.Range(0, 4).Select(h.Column).ToArray();
        var over1 = h.Driver.ReleasePointFor(1);
        if (touch)
        {
            h.Host.Touch(0, TouchPhase.Began, over1);
            h.Host.Step();
            h.Host.Touch(0, TouchPhase.Ended, over1);
        }
        else
        {
            h.Host.PointerDown(over1);
            h.Host.PointerUp(over1);
        }
        h.Host.Frames(3);
        Assert.Equal(board, Enumerable.Range(0, 4).Select(h.Column));
        Assert.Same(held, h.Deck.GetNextCard());

        var refresh = h.Gm.refreshButton!;
        Assert.True(h.Driver.PressPowerUp(CardRefresh.ButtonId, () => refresh.Acted, out var timedOut), "the refresh was refused");
        Assert.False(timedOut);
        Play(h, 1, touch);
        Assert.True(h.Driver.WaitIdle());
        Assert.NotEqual("", h.Column(1));
    }

    [Theory]
    [InlineData(Hand.Mouse)]
    [InlineData(Hand.Touch)]
    [InlineData(Hand.Key)]
    public void A_chain_reward_that_comes_up_under_a_held_card_sends_it_back(Hand hand)
    {
        using var h = new GameHarness(desktop: hand != Hand.Touch);
        h.SetBoard(new[] { ",7,6,5,4,3,2,1", "", "", "" }, ",1,3");
        PrefsManager.Avail.Set(1);
        Play(h, 0, touch: hand == Hand.Touch);
        // the next card is dealt while the chain runs; the reward comes a moment after it ends
        Assert.True(h.Host.RunUntil(() => h.Deck.cards.Count == h.Deck.limit && !h.Deck.IsDealing && h.Deck.cards.TrueForAll(c => !c.IsGliding), 5f));
        Assert.False(h.Gm.IsPopupOpen);
        var held = h.Deck.GetNextCard()!;
        HoldUntil(h, hand, held, () => h.Gm.IsPopupOpen, "no reward came");
        Assert.Equal("", h.Column(1));

        Assert.True(h.Host.Press(PopUp.CollectButton));
        Assert.True(h.Driver.WaitIdle());
        AssertPlayGoesOn(h, held, touch: hand == Hand.Touch);
    }

    [Fact]
    public void A_level_up_waiting_behind_a_celebration_sends_the_held_card_back_when_it_shows()
    {
        using var h = new GameHarness();
        h.SetMultiplier(1);
        PopupManager.instance!.EnableLevelUpPopups = true;
        var levels = h.Gm.lvlSys!;
        levels.SetCurrentLevel(5);
        // the 2048 leaves the level one point short; the 1024 made during its celebration raises it
        levels.XPCount = levels.GetNextLevelXp() - 2048 - 1;
        h.SetBoard(new[] { ",10", ",9", "", "" }, ",10,9");
        PrefsManager.Avail.Set(1);
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
        Assert.True(h.Host.RunUntil(() => PopupManager.instance.Describe().SequenceEqual(new[] { "visual2048" }) && h.Deck.cards.Count == h.Deck.limit && !h.Deck.IsDealing, 5f));
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(1));
        Assert.Equal(new[] { "visual2048", "levelup" }, PopupManager.instance.Describe());
        Assert.True(h.Host.RunUntil(() => h.Deck.cards.Count == h.Deck.limit && !h.Deck.IsDealing && h.Deck.cards.TrueForAll(c => !c.IsGliding), 5f));
        var held = h.Deck.GetNextCard()!;
        HoldUntil(h, Hand.Mouse, held, () => h.Gm.BlockInput, "the level-up never showed");

        Assert.True(h.Host.Press(LevelUpPanel.CloseButton));
        Assert.True(h.Driver.WaitIdle());
        AssertPlayGoesOn(h, held);
    }

    /// <summary>Ten cards with <paramref name="top"/> on top, none of which merges with the one below.</summary>
    private static string Full(int top) => string.Concat(Enumerable.Range(0, 9).Select(i => "," + (top + 2 + i % 2))) + "," + top;

    [Fact]
    public void A_card_held_when_the_game_is_found_over_goes_back_and_stays_there_after_the_second_chance()
    {
        using var h = new GameHarness();
        // the 8 merges into column 0's top and every column stays full; the 2 dealt next fits nowhere
        h.SetBoard(new[] { Full(3), Full(5), Full(7), Full(8) }, ",3,1");
        var dropped = h.Deck.GetNextCard();
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
        // taken up while the deal still runs: the game is judged once it has come in
        Assert.True(h.Host.RunUntil(() => h.Deck.GetNextCard() is { } next && next != dropped, 5f));
        Assert.True(h.Deck.IsDealing);
        var held = h.Deck.GetNextCard()!;
        HoldUntil(h, Hand.Mouse, held, () => h.Gm.IsDeadEnd, "the game was never found over");

        // the second chance blows cards off every column; the card waits in the deck for a new drag
        Assert.True(h.Host.Press(SecondChancePanel.WatchButton));
        Assert.True(h.Host.RunUntil(() => h.Host.Press(com.dralin.mylib.ombrahandler.CollectButtonId), 30f), "the video never ended");
        Assert.True(h.Host.RunUntil(() => !h.Gm.IsDeadEnd, 30f));
        Assert.True(h.Driver.WaitIdle());
        AssertPlayGoesOn(h, held);
    }
}
