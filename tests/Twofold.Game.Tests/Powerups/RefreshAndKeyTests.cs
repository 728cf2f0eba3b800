/*
 * Plays the refresh button, the keyboard and the gamepad in a running game, then reads the board,
 * deck, pile and stored settings. Each test builds its own PowerupHarness from column strings, a
 * deck string and optional settings, and disposes it at the end. Cards are written as exponents of
 * two, a column runs from bottom to top, and the first card of the deck is the one played next. An
 * ad behaviour has to be set before the press that depends on it.
 */
using com.dralin.mylib;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class RefreshTests
{
    private static readonly string[] Start = { ",3", ",5", "", "" };

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_first_refresh_is_free_and_an_empty_button_offers_a_video_or_shows_0(bool ready, bool videoShown)
    {
        // Both cards are 4s (exponent 2), so the checks below mean something for each: a new draw
        // lies in 1..6 and is not 2 again.
        using var p = new PowerupHarness(Start, ",2,2");
        p.Native.Behaviour = new AdBehaviour(ready);
        var b = p.RefreshWidget;
        Assert.Equal("1", b.cardRefreshCount!.Text);

        p.Press(CardRefresh.ButtonId);

        // a 4 always changes (unless ten draws in a row give 4 again), and stays in 2..64
        Assert.All(p.H.Deck.cards, c => Assert.InRange(c.value, 1, 6));
        Assert.All(p.H.Deck.cards, c => Assert.NotEqual(2, c.value));
        Assert.Equal(0, p.Prefs.GetInt("avail"));
        // Exactly one of icon and number shows: a ready video replaces the count, otherwise the 0
        // stays visible. The label reads 0 in both cases, even while hidden.
        Assert.Equal((videoShown, !videoShown), (b.cardVideoIcon.Shown(), b.cardRefreshCount.Shown()));
        Assert.Equal("0", b.cardRefreshCount.Text);
    }

    [Fact]
    public void A_refresh_keeps_the_kinds_of_the_deck_cards()
    {
        using var p = new PowerupHarness(Start, ",2,3", spawnTypes: ",4,6");
        p.Press(CardRefresh.ButtonId);
        Assert.Equal(",4,6", p.H.Deck.GetCardTypes());
    }

    [Fact]
    public void With_none_left_a_video_brings_one_and_never_more_than_two_are_held()
    {
        using var p = new PowerupHarness(Start, ",2,3", prefs: s => s.SetInt("avail", 0));
        p.H.Host.RunFor(1.05f);
        var deck = p.Deck;

        p.Press(CardRefresh.ButtonId);
        // Pressing the empty button only starts the video, so the deck is still the old one. The
        // reward is a refresh to hold, not one already used, hence the count of 1 afterwards.
        Assert.Equal(deck, p.Deck);
        p.WatchVideo();
        p.H.Host.RunFor(1.05f);
        Assert.Equal("1", p.RefreshWidget.cardRefreshCount!.Text);
        Assert.Empty(p.H.Log.Warnings); // a video watched to the end is no warning

        // One is held after the video, so two more would make 3; the count stops at 2.
        p.RefreshWidget.AddCount();
        p.RefreshWidget.AddCount();
        Assert.Equal(2, p.Prefs.GetInt("avail"));
    }

    [Fact]
    public void With_none_left_and_no_video_a_refresh_does_nothing()
    {
        using var p = new PowerupHarness(Start, ",2,3", prefs: s => s.SetInt("avail", 0));
        p.Native.Behaviour = new AdBehaviour(false);
        p.H.Host.RunFor(1.05f);
        var acted = p.RefreshWidget.Acted;

        p.Press(CardRefresh.ButtonId);

        Assert.Equal(",2,3", p.Deck);
        Assert.False(p.VideoShowing);
        Assert.Equal(acted, p.RefreshWidget.Acted);
    }

    [Fact]
    public void A_refresh_while_a_panel_blocks_input_is_ignored()
    {
        using var p = new PowerupHarness(Start, ",2,3");
        p.Gm.BlockInput = true;
        p.Press(CardRefresh.ButtonId);
        // The default of 1 covers a key that was never written; a refresh that went through would
        // have stored 0.
        Assert.Equal((",2,3", 1), (p.Deck, p.Prefs.GetInt("avail", 1)));
    }
}

public class KeyPlayTests
{
    /// <summary>
    /// The full column is written as its top card only, ",5|", and the test expands it. A last
    /// value of "new" asks for another card object at the front of the deck; any other text asks
    /// for the same object.
    /// </summary>
    public static TheoryData<Key, string, string> DropCases => new()
    {
        // key, board after, the deck's current card after (the dropped one gone, or back when refused)
        { Key.D1, ",4|,5|,1|", "new" },             // 8 on 8 merges into 16
        { Key.D3, ",3|,5|,1,3|", "new" },           // stacks on the 2
        { Key.D2, ",3|,5|,1|", "3" },               // a full column that does not match: the card comes back
    };

    [Theory]
    [MemberData(nameof(DropCases))]
    public void Number_keys_play_the_current_card_as_a_drag_would(Key key, string board, string current)
    {
        // Full(5) gives ,7,8,7,8,7,8,7,8,7,5: ten cards without equal neighbours. The 8 to be
        // played does not match the 32 on top, so that column has to refuse it.
        using var p = new PowerupHarness(new[] { ",3", Full(5), ",1", "" }, ",3,2");
        var card = p.H.Deck.GetNextCard()!;

        p.Key(key);

        Assert.Equal(board.Replace(",5|", Full(5) + "|"), p.Board);
        if (current == "new") Assert.NotSame(card, p.H.Deck.GetNextCard());
        else Assert.Same(card, p.H.Deck.GetNextCard());
        Assert.False(p.Gm.isDragging);
    }

    /// <summary>Ten cards with 5 on top and nothing that merges.</summary>
    private static string Full(int top) => string.Concat(Enumerable.Range(0, 9).Select(i => "," + (top + 2 + i % 2))) + "," + top;

    [Fact]
    public void D_throws_the_card_on_the_pile_and_U_and_R_press_their_buttons()
    {
        using var p = new PowerupHarness(new[] { ",3", "", "", "" }, ",4,2", prefs: s => s.SetInt("item_undo", 1));
        p.Key(Key.D);
        Assert.Equal(1, p.Pile.count);
        Assert.Equal(1, p.Gm.SnapshotCount);

        p.Key(Key.U);
        Assert.Equal((",4,2", 0), (p.Deck, p.Pile.count));

        p.Key(Key.R);
        Assert.NotEqual(",4,2", p.Deck);
        Assert.Equal(0, p.Prefs.GetInt("avail"));
    }

    [Fact]
    public void Keys_do_nothing_under_a_panel()
    {
        using var p = new PowerupHarness(new[] { ",3", "", "", "" }, ",4,2", prefs: s => s.SetInt("item_undo", 1));
        // The discard gives the undo key a move to take back; without it U would have nothing to
        // do, panel or not.
        Assert.True(p.Discard());
        Assert.True(p.H.Host.Press(LevelManager.RestartButton)); // the new-game question covers the board
        var (board, deck) = (p.Board, p.Deck);

        foreach (var key in new[] { Key.D1, Key.D, Key.U, Key.R }) p.Key(key);

        Assert.Equal((board, deck, 1, 1), (p.Board, p.Deck, p.Pile.count, p.Prefs.GetInt("avail", 1)));
    }

    [Fact]
    public void A_key_while_the_pointer_holds_a_card_does_nothing()
    {
        using var p = new PowerupHarness(new[] { ",3", "", "", "" }, ",4,2");
        var h = p.H;
        h.Host.PointerDown(h.Driver.CurrentCardPoint());
        h.Host.Frames(3);
        h.Host.TapKey(Key.D1);
        // The pointer lets go at the current card's own place, so the release plays nothing either
        // and an unchanged board means that the key was ignored.
        h.Host.PointerUp(h.Driver.CurrentCardPoint());
        h.Host.Frames(2);
        Assert.True(h.Driver.WaitIdle());
        Assert.Equal(",3|||", p.Board);
        Assert.Equal(",4,2", p.Deck);
    }
}

public class GamepadPlayTests
{
    [Fact]
    public void Left_and_right_choose_a_glowing_column_and_the_buttons_play_the_card_and_the_power_ups()
    {
        using var p = new PowerupHarness(new[] { ",3", ",2", "", "" }, ",2,4", prefs: s => s.SetInt("item_undo", 1));
        var glows = p.Gm.glowTrack;
        p.Key(Key.PadRight); // the first press chooses the first column
        p.Key(Key.PadRight);
        p.Key(Key.PadRight);
        p.Key(Key.PadLeft);
        Assert.Equal(new[] { false, true, false, false }, glows.Select(g => g!.ActiveSelf));

        p.Key(Key.PadA);
        Assert.Equal(",3|,3||", p.Board); // the 4 merged onto column 1's 4
        Assert.True(glows[1]!.ActiveSelf, "the chosen column lost its glow with the drop");

        // X discards the next card, Y spends the undo item to take that discard back, and the
        // right shoulder uses the free refresh.
        p.Key(Key.PadX);
        Assert.Equal(1, p.Pile.count);
        p.Key(Key.PadY);
        Assert.Equal(0, p.Pile.count);
        p.Key(Key.PadRightShoulder);
        Assert.Equal(0, p.Prefs.GetInt("avail"));

        // the mouse takes over: the glow goes
        p.H.Host.PointerDown(new System.Numerics.Vector2(0f, 0f));
        p.H.Host.Step();
        p.H.Host.PointerUp(new System.Numerics.Vector2(0f, 0f));
        p.H.Host.Step();
        Assert.All(glows, g => Assert.False(g!.ActiveSelf));
    }
}
