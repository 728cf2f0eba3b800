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
}
