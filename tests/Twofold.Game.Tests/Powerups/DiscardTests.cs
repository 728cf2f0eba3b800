/*
 * Plays the discard pile from the outside: dropping cards on it, the cool-down between drops,
 * refilling used slots from stored items or a rewarded video, and keeping its state across saves
 * and new games. Each test starts a PowerupHarness from a given board and deck, acts through the
 * pointer or the pile's control, and compares the pile, the deck and the stored settings. The
 * discard_item setting holds the refills in stock, while DiscardCount counts refills made since
 * the last reset.
 */
using com.dralin.mylib;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class DiscardTests
{
    /// <summary>
    /// Cards are exponents of two, so the board has an 8 and a 32; the deck used with it, 4 then 1,
    /// is a 16 followed by a 2.
    /// </summary>
    private static readonly string[] Start = { ",3", ",5", "", "" };

    [Fact]
    public void Two_discards_fill_the_pile_and_a_third_card_goes_back()
    {
        using var p = new PowerupHarness(Start, ",4,1");
        Assert.True(p.Discard());
        // Waits out the cool-down, without which the second discard would be refused for its
        // timing and not judged by the free slot.
        p.H.Host.RunFor(p.Pile.discardTime);
        Assert.True(p.Discard());
        Assert.Equal(2, p.Pile.count);
        Assert.All(p.Pile.sR, m => Assert.Equal(DiscardButton.UsedColor, m.Color));
        // Waiting again leaves the full pile as the only reason for the third refusal.
        p.H.Host.RunFor(p.Pile.discardTime);
        var deck = p.Deck;

        Assert.False(p.Discard());

        Assert.Equal(deck, p.Deck);
        Assert.Equal(2, p.Pile.count);
        Assert.Equal(",3|,5||", p.Board);
    }

    [Fact]
    public void A_discard_within_the_cool_down_is_refused()
    {
        using var p = new PowerupHarness(Start, ",4,1");
        Assert.True(p.Discard());
        // Guards the test itself: if the drop had taken longer than the cool-down, the refusal
        // below would no longer be about time.
        Assert.False(p.Pile.discardable, "the second drop came after the cool-down: the test shows nothing");
        var deck = p.Deck;

        Assert.False(p.Discard());
        Assert.Equal((1, deck), (p.Pile.count, p.Deck));

        p.H.Host.RunFor(p.Pile.discardTime);
        Assert.True(p.Discard());
    }

    [Fact]
    public void A_discard_is_a_move_with_its_sound_its_event_and_a_new_deal()
    {
        using var p = new PowerupHarness(Start, ",4,1");
        // Takes the events of the start first, so that the fold found later belongs to the
        // discard.
        p.Native.TakeEvents();
        Assert.True(p.Discard());
        // The 16 is gone and the 2 has moved up to be the current card; a new card is dealt behind
        // it, which brings the deck back to two. The single snapshot shows that a discard can be
        // undone like a move.
        Assert.Equal(",1", p.Deck[..2]);
        Assert.Equal(2, p.H.Deck.cards.Count);
        Assert.Equal(1, p.Gm.SnapshotCount);
        Assert.Contains(p.Native.TakeEvents(), e => e.Id == "fold");
    }

    [Fact]
    public void A_tappable_pile_takes_the_card_as_a_drop_would()
    {
        using var p = new PowerupHarness(Start, ",4,1");
        // Once the pile is clickable, a press on it must give the same count, snapshot and deal as
        // a dragged card.
        p.Pile.clickable = true;
        p.Press(DiscardButton.ButtonId);
        Assert.Equal((1, 1, 2), (p.Pile.count, p.Gm.SnapshotCount, p.H.Deck.cards.Count));
        Assert.Equal(",1", p.Deck[..2]);
    }

    /// <summary>
    /// Begins with both slots used and no stored key, which counts as one refill. The first press
    /// spends it, 2 used to 1, and the second has to show a video, 1 to 0, so DiscardCount ends at
    /// 2.
    /// </summary>
    [Fact]
    public void The_stored_refill_is_spent_first_then_a_video_refills_a_slot()
    {
        using var p = new PowerupHarness(Start, ",4,1", discard: 2);
        Assert.False(p.Prefs.HasKey("discard_item")); // a player who never had the key has one refill
        Assert.Equal(2, p.Pile.count);

        p.Press(DiscardButton.ButtonId);
        Assert.Equal((1, 0), (p.Pile.count, p.Prefs.GetInt("discard_item")));
        Assert.False(p.VideoShowing);

        p.Press(DiscardButton.ButtonId);
        Assert.True(p.VideoShowing);
        p.WatchVideo();
        Assert.Equal(0, p.Pile.count);
        Assert.Equal(2, p.Prefs.GetInt("DiscardCount")); // both refills since the last reset
        Assert.Equal(DiscardButton.FreeColor, p.Pile.sR[0].Color);
        Assert.Empty(p.H.Log.Warnings); // a video watched to the end is no warning
    }

    [Theory]
    [InlineData("3", true)]   // the video failed
    [InlineData(null, false)] // no video ready at all: only a warning
    public void A_failed_or_missing_video_leaves_the_pile_as_it_was(string? result, bool ready)
    {
        // The stock is set to 0 so the press cannot be served by a stored refill and must ask for
        // a video.
        using var p = new PowerupHarness(Start, ",4,1", discard: 1, prefs: s => s.SetInt("discard_item", 0));
        p.Native.Behaviour = new AdBehaviour(ready, result);

        p.Press(DiscardButton.ButtonId);
        p.H.Host.RunFor(ombrahandler.FailedVideoSeconds + 0.1f);
        p.H.Driver.WaitIdle();

        Assert.Equal(1, p.Pile.count);
        Assert.Equal(0, p.Prefs.GetInt("DiscardCount", 0));
        Assert.False(p.VideoShowing);
        // With no video ready nothing was started, so the failure message of a played video must
        // not appear.
        if (!ready) Assert.False(p.Warned("RewardedAdCompleted Fail --> 3"));
    }

    public static TheoryData<int, bool, string[]> IconCases => new()
    {
        // stored refills, video ready -> what the two slots show with one used: item, video, cross or nothing
        { 2, true, new[] { "item 2", "" } },
        { 0, true, new[] { "video", "" } },
        { 0, false, new[] { "cross", "" } },
    };

    [Theory]
    [MemberData(nameof(IconCases))]
    public void A_used_slot_shows_how_it_can_be_refilled(int refills, bool ready, string[] shown)
    {
        using var p = new PowerupHarness(Start, ",4,1", discard: 1, prefs: s => s.SetInt("discard_item", refills));
        p.Native.Behaviour = new AdBehaviour(ready);
        p.H.Host.RunFor(1.05f);

        var pile = p.Pile;
        // Turns a slot's icons into a word. The item icon is checked first, and a disabled x icon
        // gives an empty text; the same icon object shows either the video or the cross, so its
        // sprite tells them apart.
        string Slot(int i)
        {
            if (pile.itemIcos[i]!.ActiveSelf) return "item " + pile.itemCounts[i]!.Text;
            var x = pile.xIcons[i]!;
            if (!x.Enabled) return "";
            return x.Sprite == pile.videoSprite ? "video" : "cross";
        }
        Assert.Equal(shown, new[] { Slot(0), Slot(1) });
    }

    /// <summary>
    /// Dropping 1024 on 1024 makes a 2048 and frees both used slots. Dropping 512 on 512 only makes
    /// a 1024, and the pile stays at 2.
    /// </summary>
    [Theory]
    [InlineData(",10", ",10,2")] // a 1024 made into a 2048
    [InlineData(",9", ",9,2")]   // a 1024 made, and left on the board: nothing comes back
    public void Clearing_a_1024_or_more_empties_the_pile(string column, string deck)
    {
        using var p = new PowerupHarness(new[] { column, "", "", "" }, deck, discard: 2);
        Assert.True(p.Drop(0));
        Assert.Equal(column == ",10" ? 0 : 2, p.Pile.count);
    }

    [Fact]
    public void The_used_slots_reach_the_save_and_come_back_with_it()
    {
        using var p = new PowerupHarness(Start, ",4,1");
        Assert.True(p.Discard());
        // The pause writes the save, and loading the scene again rebuilds the pile from it; one
        // step lets the new scene start before the driver waits for it.
        p.H.Host.Pause();
        p.H.Runtime.Scenes.LoadScene("Game");
        p.H.Host.Step();
        Assert.True(p.H.Driver.WaitIdle());

        Assert.Equal(1, p.Pile.count);
        Assert.Equal(new[] { DiscardButton.UsedColor, DiscardButton.FreeColor }, p.Pile.sR.Select(m => m.Color));
    }

    [Fact]
    public void A_new_game_and_a_level_up_reset_the_video_counter_but_keep_the_stored_refills()
    {
        using var p = new PowerupHarness(Start, ",4,1", prefs: s => { s.SetInt("DiscardCount", 2); s.SetInt("discard_item", 3); });
        Assert.Equal(2, p.Pile.rewardAdWatched);
        var levels = LevelSystem.instance!;
        // Adding the experience the next level asks for is enough to trigger the level up,
        // whatever that amount is.
        levels.AddScore(levels.GetNextLevelXp()); // a merge's worth of experience that reaches the next level
        Assert.Equal((0, 0), (p.Pile.rewardAdWatched, p.Prefs.GetInt("DiscardCount")));

        // Raises the counter again, since the level up has already cleared it and the reset would
        // otherwise have nothing to prove.
        p.Prefs.SetInt("DiscardCount", 1);
        p.Gm.ResetGame();
        Assert.Equal(0, p.Prefs.GetInt("DiscardCount"));
        Assert.Equal(3, p.Prefs.GetInt("discard_item"));
    }

    /// <summary>
    /// Follows a drag in three stages. While the card is held over the pile its hit box is lower
    /// than at rest and the glow is on; after the release both return to normal and the card is
    /// counted.
    /// </summary>
    [Fact]
    public void The_pile_takes_a_dragged_card_only_on_its_lower_part_and_glows_while_it_can_take_it()
    {
        using var p = new PowerupHarness(Start, ",4,1");
        var h = p.H;
        var box = p.Pile.box!;
        var rest = box.Size;
        h.Host.PointerDown(h.Driver.CurrentCardPoint());
        // A frame must pass between press and move, so the game picks up the card before the
        // pointer leaves it.
        h.Host.Step();
        h.Host.PointerMove(h.Driver.ReleasePointForPile());
        h.Host.Frames(10);
        Assert.True(box.Size.Y < rest.Y);
        Assert.True(p.Pile.cardDropGlow!.Enabled);

        h.Host.PointerUp(h.Driver.ReleasePointForPile());
        h.Host.Step();
        Assert.Equal(rest, box.Size);
        Assert.False(p.Pile.cardDropGlow.Enabled);
        Assert.Equal(1, p.Pile.count);
    }
}
