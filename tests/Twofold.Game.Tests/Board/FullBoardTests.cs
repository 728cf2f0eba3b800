using com.dralin.mylib;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>Full boards where something is still moving when a column's work ends: nothing may be judged, dropped or lost meanwhile.</summary>
public class FullBoardTests
{
    /// <summary>Ten cards with <paramref name="top"/> on top of alternating 4s and 8s, which nothing on it reaches.</summary>
    private static string Full(int top) => ",2,3,2,3,2,3,2,3,2," + top;

    private static List<string> EventIds(GameHarness h) => XAndro.instance!.jc!.TakeEvents().Select(e => e.Id).ToList();

    private static void AssertPlaying(GameHarness h, string when)
    {
        Assert.False(h.Gm.endGame, $"judged over {when}");
        Assert.False(h.Gm.IsDeadEnd, $"dead end {when}");
        Assert.Equal("Game", h.Runtime.Scenes.ActiveScene);
    }

    /// <summary>Steps frame by frame until the board is idle, checking that the game is never judged over on the way.</summary>
    private static void RunNeverOver(GameHarness h)
    {
        for (var i = 0; i < 60 * 20 && !(i > 2 && h.Gm.IsIdle); i++)
        {
            h.Host.Step();
            AssertPlaying(h, $"at frame {i}");
        }
        Assert.True(h.Gm.IsIdle, "the board never settled");
    }

    [Fact]
    public void A_2048_made_on_a_full_board_clears_its_column_and_the_game_goes_on()
    {
        using var h = new GameHarness();
        // tops 16, 8, 32 and 1024; the 128 waiting behind the 1024 matches none of them
        h.SetBoard(new[] { GameOverTests.Column(4), GameOverTests.Column(3), GameOverTests.Column(5), Full(10) }, ",10,7");
        EventIds(h);

        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(3));
        RunNeverOver(h);

        var events = EventIds(h);
        Assert.Contains("reach2048", events);
        Assert.DoesNotContain("resurrection", events);
        Assert.Equal("", h.Column(3));
        Assert.Equal(0, h.Gm.ColumnSize[3]);
        Assert.False(h.Gm.lockCards[3]);
        // the emptied column takes the 128
        Assert.True(h.Drop(3));
        Assert.Equal(",7", h.Column(3));
        Assert.Equal(1, h.Gm.ColumnSize[3]);
    }

    [Fact]
    public void A_short_chain_ending_while_a_long_one_runs_elsewhere_does_not_end_the_game()
    {
        using var h = new GameHarness();
        // column 0: a 32 dropped on its 32 climbs five steps to a 1024; column 1: a 64 on its 64 makes one
        // 128 and stops on a 512. Whatever is dealt meanwhile (a 2 or a 4) matches no top.
        var columns = new[] { ",2,3,2,3,2,9,8,7,6,5", ",2,3,2,3,2,3,2,3,9,6", Full(8), Full(9) };
        h.SetBoard(columns, ",5,6");

        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
        Assert.True(h.Gm.lockCards[0]);
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(1));
        Assert.True(h.Gm.lockCards[1], "the second card was not taken");
        // the short chain ends first
        Assert.True(h.Host.RunUntil(() => !h.Gm.lockCards[1], 5f));
        Assert.True(h.Gm.lockCards[0], "the long chain ended first: the fixture does not show the case");
        AssertPlaying(h, "when the short chain ended");
        RunNeverOver(h);

        Assert.Equal(",2,3,2,3,2,10", h.Column(0));
        Assert.Equal(6, h.Gm.ColumnSize[0]);
        Assert.Equal(",2,3,2,3,2,3,2,3,9,7", h.Column(1));
    }

    [Fact]
    public void A_column_whose_2048_waits_for_its_celebration_takes_no_card()
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { ",3,10", ",3,10", "", "" }, ",10,10");
        var popups = PopupManager.instance!;

        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(1));
        // the second 2048 is made while the first is still being celebrated: it waits its turn
        Assert.True(h.Host.RunUntil(() => popups.PendingVisualization.Count == 2, 5f), "the two 2048s never waited together");
        Assert.True(h.Gm.lockCards[1]);
        var current = h.Deck.GetNextCard()!;
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(1));
        Assert.Contains(current, h.Deck.cards);
        Assert.False(current.activated);

        Assert.True(h.Driver.WaitIdle());
        Assert.Equal("", h.Column(0));
        Assert.Equal("", h.Column(1));
        Assert.Equal(new[] { false, false }, new[] { h.Gm.lockCards[0], h.Gm.lockCards[1] });
        // every card is on a column or in the deck: nothing was left drawn over a cleared column
        foreach (var o in h.Runtime.FindAllWithTag(Layers.CardTag))
            Assert.Contains(o.GetComponent<Card>()!, h.Deck.cards);
        Assert.True(h.Drop(1));
        Assert.Equal(1, h.Gm.ColumnSize[1]);
    }
}
