/*
 * Checks that an undo returns the board, deck, score, discard pile and multiplier to their state
 * before the last move that left a snapshot, and that the button offers the right thing when no
 * item is held. An undo needs both an item, stored under item_undo, and a snapshot, which a drop
 * or a discard takes when no chain is running. The tests set the items through the harness, make
 * moves, press the button and compare values read before and after. A change of ad behaviour is
 * given about a second of game time to reach the button.
 */
using com.dralin.mylib;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class UndoTests
{
    private static readonly string[] Start = { ",3", ",5", "", "" };

    [Fact]
    public void Two_undos_go_back_two_moves_and_a_third_changes_nothing()
    {
        // The 8 merges onto column 0 and the 2 then lands on the empty column 2, so each move
        // leaves one snapshot and each undo spends one of the two items.
        using var p = new PowerupHarness(Start, ",3,1", score: 40, prefs: s => s.SetInt("item_undo", 2));
        var before = (p.Board, p.Deck, p.H.Score);
        Assert.True(p.Drop(0)); // 8 on 8
        var afterFirst = (p.Board, p.Deck, p.H.Score);
        Assert.True(p.Drop(2));
        Assert.Equal(2, p.Gm.SnapshotCount);

        p.Press(UndoButton.ButtonId);
        Assert.Equal(afterFirst, (p.Board, p.Deck, p.H.Score));
        p.Press(UndoButton.ButtonId);
        Assert.Equal(before, (p.Board, p.Deck, p.H.Score));
        Assert.Equal(0, p.Prefs.GetInt("item_undo"));

        // no item and no snapshot left: the button offers nothing and the board stays
        p.Native.Behaviour = new AdBehaviour(false);
        p.Press(UndoButton.ButtonId);
        Assert.Equal(before, (p.Board, p.Deck, p.H.Score));
        Assert.Equal(0, p.Gm.SnapshotCount);
        Assert.Equal(0, p.Prefs.GetInt("item_undo"));
    }

    [Fact]
    public void An_undo_without_a_snapshot_keeps_its_item()
    {
        using var p = new PowerupHarness(Start, ",3,1", prefs: s => s.SetInt("item_undo", 1));
        p.Press(UndoButton.ButtonId);
        Assert.Equal(1, p.Prefs.GetInt("item_undo"));
        Assert.Equal(",3|,5||", p.Board);
    }

    [Fact]
    public void An_undo_after_a_discard_hands_the_card_back_and_frees_its_slot()
    {
        using var p = new PowerupHarness(Start, ",4,1", prefs: s => s.SetInt("item_undo", 1));
        Assert.True(p.Discard());
        Assert.Equal(1, p.Pile.count);
        Assert.NotEqual(4, p.H.Deck.GetNextCard()!.value);

        p.Press(UndoButton.ButtonId);

        Assert.Equal(",4,1", p.Deck);
        Assert.Equal(0, p.Pile.count);
        Assert.Equal(DiscardButton.FreeColor, p.Pile.sR[0].Color);
    }

    [Fact]
    public void A_move_made_while_a_chain_runs_takes_no_snapshot()
    {
        // a 2 on column 0 climbs five merges; the next card goes to column 1 while it does
        using var p = new PowerupHarness(new[] { ",6,5,4,3,2,1", ",1", "", "" }, ",1,1", prefs: s => s.SetInt("item_undo", 1));
        var before = (p.Board, p.Deck);
        var h = p.H;
        // The 2 merges with the 2 on top, and each result matches the card beneath: 4, 8, 16, 32,
        // 64 and at last 128. That leaves time to play another card before the column rests.
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
        // The second drag needs a current card, so the test waits until the deck holds two again
        // and the deal is over, but not for the chain.
        Assert.True(h.Host.RunUntil(() => h.Deck.cards.Count == 2 && !h.Deck.IsDealing, 5f));
        Assert.True(p.Gm.AnimationInProgress, "the chain ended before the second move");
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(2));
        Assert.True(h.Driver.WaitIdle());
        // Only the first move was saved, so the single undo below takes both moves back together.
        Assert.Equal(1, p.Gm.SnapshotCount);

        p.Press(UndoButton.ButtonId);

        Assert.Equal(before, (p.Board, p.Deck));
    }

    [Fact]
    public void An_undo_after_a_chain_into_2048_brings_back_board_score_and_multiplier()
    {
        using var p = new PowerupHarness(new[] { ",10", ",3", "", "" }, ",10,2", score: 500, multiplier: 3, prefs: s => s.SetInt("item_undo", 1));
        var before = (p.Board, p.Deck, p.H.Score);
        Assert.True(p.Drop(0));
        // 1024 on 1024 makes 2048, which raises the multiplier from 3 to 4. The undo has to reset
        // it in the game and in the multiplier slot, and the stored score too.
        Assert.Equal(4, p.Gm.GetMultiplier());
        Assert.True(p.H.Score > 500);

        p.Press(UndoButton.ButtonId);

        Assert.Equal(before, (p.Board, p.Deck, p.H.Score));
        Assert.Equal(3, p.Gm.GetMultiplier());
        Assert.Equal(3, p.Gm.cardMultiplierSlotAlt!.multiplier);
        Assert.Equal(500, p.Prefs.GetInt("CurrentScore"));
    }

    [Fact]
    public void The_deck_deals_undo_cards_only_while_fewer_than_the_most_are_held()
    {
        using var h = new GameHarness();
        var levels = LevelSystem.instance!;
        levels.SetCurrentLevel(levels.UndoUnLockLevel);
        // Two is the most that may be held: with 0 or 1 an undo card is dealt, with 2 a normal
        // one.
        foreach (var (held, dealt) in new[] { (0, CardType.Undo), (1, CardType.Undo), (2, CardType.Normal) })
        {
            h.Runtime.Settings.SetInt("item_undo", held);
            // The dealing state is set again each round, so that only the number held differs.
            levels.UndoSpawned = false;
            h.Runtime.Settings.SetInt("undo_card", 0); // the first undo card always comes
            levels.undoPoints = int.MaxValue;
            Assert.Equal(dealt, levels.GetCardTypeToSpawn());
        }
    }

    /// <summary>
    /// An item in hand wins: the count shows and the button works even offline. With none, the
    /// video offer needs both a network and a ready video; if either is missing, a 0 shows and
    /// cannot be clicked.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, bool, bool> ButtonCases => new()
    {
        // items held, network, video ready -> count shown, video icon shown, clickable
        { 1, false, false, true, false, true },
        { 0, true, true, false, true, true },
        { 0, false, true, true, false, false },
        { 0, true, false, true, false, false },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void The_button_shows_the_count_or_a_video_offer(int held, bool network, bool ready, bool countShown, bool videoShown, bool clickable)
    {
        using var p = new PowerupHarness(Start, ",3,1", prefs: s => s.SetInt("item_undo", held));
        p.Native.Behaviour = new AdBehaviour(ready) { Network = network };
        p.H.Host.RunFor(1.05f);

        var b = p.UndoWidget;
        Assert.Equal((countShown, videoShown, clickable), (b.Count.Shown(), b.videoIcon.Shown(), b.IsClickable));
        // The label keeps the right number even while the video icon takes its place.
        Assert.Equal(held.ToString(), b.Count!.Text);
    }

    [Fact]
    public void When_the_network_comes_back_the_video_offer_shows_within_a_second()
    {
        using var p = new PowerupHarness(Start, ",3,1");
        p.Native.Behaviour = new AdBehaviour(true) { Network = false };
        p.H.Host.RunFor(1.05f);
        Assert.False(p.UndoWidget.videoIcon.Shown());

        p.Native.Behaviour = new AdBehaviour(true);
        p.H.Host.RunFor(1.05f);

        Assert.True(p.UndoWidget.videoIcon.Shown());
        Assert.False(p.UndoWidget.Count.Shown());
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData("3", 0)]
    public void A_watched_video_grants_an_item_and_a_failed_one_nothing(string? result, int items)
    {
        using var p = new PowerupHarness(Start, ",3,1");
        p.Native.Behaviour = new AdBehaviour(true, result);
        p.H.Host.RunFor(1.05f);
        p.Press(UndoButton.ButtonId);
        Assert.True(p.VideoShowing);
        // A failing ad ends by itself after FailedVideoSeconds, so the test lets that time pass
        // with a little to spare instead of watching it through.
        if (result == "3") p.H.Host.RunFor(ombrahandler.FailedVideoSeconds + 0.1f);
        else p.WatchVideo();
        p.H.Driver.WaitIdle();

        Assert.Equal(items, p.Prefs.GetInt("item_undo", 0));
        Assert.Equal(result == "3", p.Warned("RewardedAdCompleted Fail --> 3"));
        Assert.Equal(items, p.UndoWidget.undoAvailable);
    }

    [Fact]
    public void Snapshots_are_saved_and_come_back_with_the_game()
    {
        using var p = new PowerupHarness(Start, ",3,1", prefs: s => s.SetInt("item_undo", 2));
        var before = (p.Board, p.Deck);
        Assert.True(p.Drop(0));
        p.H.Host.Pause();
        // Loading the scene again rebuilds the game, so the snapshot found afterwards has to come
        // from what was saved.
        p.H.Runtime.Scenes.LoadScene("Game");
        p.H.Host.Step();
        Assert.True(p.H.Driver.WaitIdle());
        Assert.Equal(1, p.Gm.SnapshotCount);

        p.Press(UndoButton.ButtonId);

        Assert.Equal(before, (p.Board, p.Deck));
    }
}
