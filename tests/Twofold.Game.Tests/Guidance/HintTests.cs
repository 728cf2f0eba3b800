using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>The one-time hints of the power-ups: when each comes, and how its hand runs and stops.</summary>
public sealed class HintTests : IDisposable
{
    private GameHarness? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>A real game (the guided one finished) on this board, with these keys stored.</summary>
    private GameHarness Board(string[] columns, string deck, params string[] storedKeys)
    {
        _h = new GameHarness(beforeBoot: rt =>
        {
            rt.Settings.SetInt(FTE.FTE_KEY, 1);
            foreach (var k in storedKeys) rt.Settings.SetInt(k, 1);
        });
        _h.SetBoard(columns, deck);
        return _h;
    }

    private static string Hint(string which) => which switch
    {
        "discard" => FTE.HintState(FTE.DISCARD_FTE, FTE.DISCARD_OPENED),
        "refresh" => FTE.HintState(FTE.REFRESH_FTE, FTE.REFRESH_OPENED),
        _ => FTE.HintState(FTE.UNDO_FTE, FTE.UNDO_OPENED),
    };

    // tops 2, 4, 8, 8 against a current 16 and a next 32, and the boards around it
    [Theory]
    [InlineData(",1|,2|,3|,3", ",4,5", "", "shown", "new")]              // the discard hint; the refresh waits for its hand
    [InlineData(",1|,2|,3|", ",4,5", "", "new", "new")]                  // an empty column takes anything
    [InlineData(",1|,2|,4|,3", ",4,5", "", "new", "new")]                // a top as big as the card
    [InlineData(",1|,2|,3|,3", ",4,5", FTE.DISCARD_FTE, "done", "shown")] // discard done: the refresh hint
    [InlineData(",1|,2|,3|,3", ",4,2", FTE.DISCARD_FTE, "done", "new")]   // the next card fits on a top
    [InlineData(",1|,2|,3|,3", ",4,5", FTE.DISCARD_FTE + "|" + FTE.REFRESH_FTE, "done", "done")]
    public void The_discard_and_refresh_hints_come_when_the_deck_fits_nowhere(string columns, string deck, string done, string discard, string refresh)
    {
        var h = Board(columns.Split('|'), deck, done.Split('|', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(discard, Hint("discard"));
        Assert.Equal(refresh, Hint("refresh"));
        Assert.Equal(discard == "shown", h.Gm.discardTutorial!.IsShowing);
        Assert.Equal(refresh == "shown", h.Gm.refreshTutorial!.IsShowing);
        Assert.Equal(discard == "shown" || refresh == "shown", FTE.isFTERun);
    }

    [Fact]
    public void After_a_move_the_discard_hint_waits_for_the_deck_and_judges_the_card_now_current()
    {
        // a 2 onto the empty column: the tops are 2, 4, 8 and 2, and the 32 waiting behind becomes current
        var h = Board(new[] { ",1", ",2", ",3", "" }, ",1,5");
        Assert.Equal("new", Hint("discard"));
        Assert.True(h.Drop(3));
        Assert.Equal("shown", Hint("discard"));
        Assert.True(h.Gm.discardTutorial!.IsShowing);
    }

    [Theory]
    [InlineData(0, "", "shown")]            // a 32 on an 8: no merge, the 8 is buried
    [InlineData(1, "", "new")]              // on an empty column nothing is covered
    [InlineData(2, "", "new")]              // on its equal it merges
    [InlineData(0, FTE.UNDO_FTE, "done")]
    public void The_undo_hint_comes_when_a_bigger_card_is_put_on_a_smaller_one(int column, string done, string undo)
    {
        var h = Board(new[] { ",3", "", ",5", "" }, ",5,1", done.Split('|', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(h.Drop(column));
        Assert.Equal(undo, Hint("undo"));
        Assert.Equal(undo == "shown", h.Gm.undoTutorial!.IsShowing);
    }

    [Fact]
    public void The_undo_hint_points_at_the_undo_button_and_frames_it_alone()
    {
        var h = Board(new[] { ",3", "", ",5", "" }, ",5,1");
        Assert.True(h.Drop(0));
        var hint = h.Gm.undoTutorial!;
        Assert.True(hint.IsShowing);
        var undo = h.Runtime.Ui.FindById(UndoButton.ButtonId)!.WorldBounds;
        // the fingertip rests on the button and glides nowhere else
        var tip = new System.Numerics.Vector2(TutorialHands.Fingertip.X, TutorialHands.Fingertip.Y);
        foreach (var at in new[] { hint.hand!.Transform.Position, hint.to!.Position })
            Assert.True(undo.Contains(new System.Numerics.Vector2(at.X, at.Y) + tip), $"the fingertip at {at} is off the undo button {undo}");
        // the round frame circles the button and touches none of its neighbours
        var frame = hint.bottomBorder!.GetComponent<SpriteRenderer>()!;
        var centre = new System.Numerics.Vector2(frame.Transform.Position.X, frame.Transform.Position.Y);
        var radius = frame.Size.X * frame.Transform.LossyScale.X / 2f;
        Assert.True(radius > undo.Size.X / 2f);
        foreach (var id in new[] { LevelManager.PauseButton, LeaderboardPanel.HudButton, CardRefresh.ButtonId, LevelManager.RestartButton })
        {
            var other = h.Runtime.Ui.FindById(id)!.WorldBounds;
            var gap = System.Numerics.Vector2.Distance(centre, other.Center) - radius - other.Size.X / 2f;
            Assert.True(gap > 0f, $"the undo hint's frame overlaps {id} by {-gap}");
        }
    }

    [Fact]
    public void A_hint_hand_shows_twice_stops_by_itself_stays_shown_and_comes_back_under_its_condition()
    {
        var h = Board(new[] { ",3", ",3", "", "" }, ",5,5");
        Assert.True(h.Drop(0));
        var hand = h.Gm.undoTutorial!;
        Assert.True(hand.IsShowing);

        // a second start of a running hand changes nothing
        var tweens = hand.tList.Count;
        hand.StartTutorial();
        Assert.Equal(tweens, hand.tList.Count);
        Assert.Equal(0, hand.index);

        // the pulse, the sparkle, the glide and the tip, then once more, then it stops by itself
        h.Host.RunFor(9f);
        Assert.Equal(1, hand.index);
        Assert.True(hand.tip!.Owner.ActiveSelf);
        h.Host.RunFor(12f);
        Assert.False(hand.IsShowing);
        Assert.False(FTE.isFTERun);
        Assert.Empty(hand.tList);
        Assert.Equal("shown", Hint("undo"));

        // shown but not done: the next time a big card buries a small one it comes again
        Assert.True(h.Drop(1));
        Assert.True(hand.IsShowing);
        Assert.Equal(0, hand.index);
    }

    [Fact]
    public void A_stopped_hand_fires_nothing_later_and_stopping_an_idle_hand_leaves_the_running_one_alone()
    {
        var h = Board(new[] { ",3", "", "", "" }, ",5,1");
        Assert.True(h.Drop(0));
        var undo = h.Gm.undoTutorial!;
        Assert.True(undo.IsShowing);

        // a drop stops the guided game's hand, which is idle here: the hint's hand runs on
        h.Gm.refreshTutorial!.StopTutorial();
        Assert.True(h.Drop(1));
        Assert.True(undo.IsShowing);
        Assert.True(FTE.isFTERun);

        undo.StopTutorial();
        Assert.False(FTE.isFTERun);
        Assert.False(undo.Owner.ActiveSelf);
        Assert.False(undo.tip!.Owner.ActiveSelf);
        h.Host.RunFor(20f);
        Assert.False(undo.Owner.ActiveSelf);
        Assert.False(undo.hand!.Owner.ActiveSelf);
        Assert.Equal(0, undo.index);
    }

    /// <summary>Uses a power-up as the player does: a drop on the pile, a click on the undo or refresh button.</summary>
    private static void Use(GameHarness h, string powerUp)
    {
        if (powerUp == "discard") Assert.True(h.Driver.Discard(out _), "the pile refused the card");
        else
        {
            Assert.True(h.Host.Press(powerUp == "undo" ? UndoButton.ButtonId : CardRefresh.ButtonId), powerUp + " is not on screen");
            Assert.True(h.Driver.WaitIdle());
        }
    }

    [Theory]
    [InlineData("discard", true, "done")]
    [InlineData("discard", false, "new")]   // used before its hint ever showed: the hint can still come
    [InlineData("refresh", true, "done")]
    [InlineData("refresh", false, "new")]
    [InlineData("undo", true, "done")]
    [InlineData("undo", false, "new")]
    public void Using_a_power_up_ends_its_hint_for_good_only_once_the_hint_was_shown(string powerUp, bool shown, string after)
    {
        // the tops 2, 4, 8, 8 and a deck of 16 and 32 call for the discard hint, or the refresh one once
        // the discard hint is done; an empty column calls for neither
        var columns = shown && powerUp != "undo" ? new[] { ",1", ",2", ",3", ",3" } : new[] { ",3", "", "", "" };
        var deck = powerUp == "undo" ? ",5,1" : ",4,5";
        var h = Board(columns, deck, powerUp == "refresh" ? new[] { FTE.DISCARD_FTE, "item_undo" } : new[] { "item_undo" });
        if (powerUp == "undo") Assert.True(h.Drop(shown ? 0 : 1)); // a 32 on the 8, or on an empty column
        Assert.Equal(shown ? "shown" : "new", Hint(powerUp));

        Use(h, powerUp);

        Assert.Equal(after, Hint(powerUp));
        Assert.False(FTE.isFTERun);
        Assert.All(h.Gm.Hands, hand => Assert.False(hand!.IsShowing));
    }

    [Fact]
    public void Refilling_the_pile_by_a_click_ends_the_discard_hint_for_good()
    {
        // a 2 is thrown away while the empty column would take it (no hint), the other 2 goes there,
        // and the 32s dealt next fit nowhere
        var h = Board(new[] { ",1", ",2", ",3", "" }, ",1,1");
        GameManager.SetCustomSpawnCards(new[] { 5, 5 });
        Assert.True(h.Driver.Discard(out _));
        Assert.Equal("new", Hint("discard"));
        Assert.True(h.Drop(3));
        Assert.Equal("shown", Hint("discard"));
        Assert.Equal(1, h.Gm.discardB!.count);

        // the stored refill a new player has frees the used slot
        Assert.True(h.Host.Press(DiscardButton.ButtonId));
        Assert.True(h.Driver.WaitIdle());

        Assert.Equal(0, h.Gm.discardB.count);
        Assert.Equal("done", Hint("discard"));
        Assert.False(h.Gm.discardTutorial!.IsShowing);
        Assert.False(FTE.isFTERun);
    }
}
