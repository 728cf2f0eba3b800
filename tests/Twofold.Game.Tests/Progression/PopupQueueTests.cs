/*
 * Exercises the queue that decides which popup is on screen and which ones wait. A test builds a
 * GameHarness, brings popups up by playing a drop or by calling the Show methods, then reads the
 * queue as a list of names and dismisses the front one with its button or Escape. Driver.WaitIdle
 * sits between those steps because merges, the 2048 celebration and the flying reward icon take
 * frames to finish. Afterwards the tests look at stored item counts, at whether the board takes a
 * drop again, and at whether the game is still running.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class PopupQueueTests
{
    /// <summary>
    /// Goes through the static instance on each use, so a test has to build its GameHarness before
    /// touching this.
    /// </summary>
    private static PopupManager Popups => PopupManager.instance!;

    /// <summary>
    /// Names in queue order with the popup on screen first; the tests rely on both the order and
    /// that first place.
    /// </summary>
    private static List<string> Listed() => Popups.Describe();

    /// <summary>
    /// Cards are written as powers of two, base first: 10 is 1024 and 3 is 8. The dropped 3 meets a
    /// 3 and makes 4, that meets the 4, and so on until 10 meets 10 and becomes 11, the 2048, after
    /// eight merges. One drop thus triggers all three popups.
    /// </summary>
    [Fact]
    public void A_2048_that_levels_up_and_ends_a_chain_of_eight_shows_level_then_celebration_then_reward()
    {
        using var h = new GameHarness();
        h.SetMultiplier(1);
        // Needed because this harness is built without popups: true; with the switch off a
        // level-up opens no panel.
        Popups.EnableLevelUpPopups = true;
        // one point short of the next level, at a level that opens no special card
        var levels = h.Gm.lvlSys!;
        // Set before the threshold is read on the next line, so that the XP is one short of
        // leaving level 5.
        levels.SetCurrentLevel(5);
        levels.XPCount = levels.GetNextLevelXp() - 1;
        // eight merges from an 8 up to the 2048 at the base
        h.SetBoard(new[] { ",10,9,8,7,6,5,4,3", "", "", "" }, ",3,1");
        var refreshBefore = PrefsManager.Avail.Get();

        // the drop's points raise the level before its chain has run
        h.Host.Drag(h.Driver.CurrentCardPoint(), h.Driver.ReleasePointFor(0));
        Assert.Equal(new[] { "levelup" }, Listed());
        Assert.Equal(6, levels.CurrentLevel);
        Assert.Equal("6", Popups.LevelUpPanel!.CurrentLevel!.Text);
        Assert.True(h.Gm.AnimationInProgress);

        // the chain plays out under the panel; the 2048 and the reward wait their turn, and the board waits for the press
        Assert.True(h.Driver.WaitIdle());
        Assert.Equal(new[] { "levelup", "visual2048", "itemreward" }, Listed());
        Assert.True(h.Gm.BlockInput);
        // The celebration asked for by the 2048 is held here until the level-up panel has gone.
        Assert.Single(Popups.PendingVisualization);

        Assert.True(h.Host.Press(LevelUpPanel.CloseButton));
        Assert.Equal(new[] { "visual2048", "itemreward" }, Listed());
        // Closing the panel starts the celebration by itself, so the game is busy again without
        // another press.
        Assert.False(h.Gm.IsIdle);

        Assert.True(h.Driver.WaitIdle());
        Assert.Equal(new[] { "itemreward" }, Listed());
        // The 2048 was the last card of column 0 and leaves the board with its celebration, so the
        // column ends empty.
        Assert.Equal("", h.Column(0));
        Assert.True(h.Gm.IsPopupOpen);
        Assert.True(h.Gm.popUp!.item0!.ActiveSelf, "a chain of eight offers the refresh");

        Assert.True(h.Host.Press(PopUp.CollectButton));
        Assert.False(h.Gm.IsIdle);   // the icon is on its way
        Assert.True(h.Driver.WaitIdle());
        Assert.Empty(Listed());
        Assert.True(Popups.IsIdle);
        // The refresh stock stops at two: 0 becomes 1, 1 becomes 2, and 2 stays 2.
        Assert.Equal(Math.Min(2, refreshBefore + 1), PrefsManager.Avail.Get());
        Assert.True(h.Drop(1));
    }

    // Chains of k merges: the column holds k cards from k down to 1 and a 1 is dropped on it.
    [Theory]
    [InlineData(6, -1)]
    [InlineData(7, 2)]
    [InlineData(8, 0)]
    [InlineData(9, 0)]
    public void Long_chains_earn_their_reward_once_collected(int merges, int reward)
    {
        // the reward comes whatever the switches of the other panels say
        using var h = new GameHarness();
        // For merges = 3 this gives ",3,2,1"; the dropped 1 then merges three times, once per
        // card.
        var column = string.Concat(Enumerable.Range(1, merges).Reverse().Select(v => "," + v));
        h.SetBoard(new[] { column, "", "", "" }, ",1,1");
        // Starts from zero so that the gain cannot be hidden by the cap of two.
        PrefsManager.Avail.Set(0);
        var discardsBefore = PrefsManager.DiscardItem.Get();

        Assert.True(h.Drop(0));

        // -1 marks a chain too short for a reward: six merges must leave no popup behind.
        if (reward < 0)
        {
            Assert.Empty(Listed());
            Assert.False(h.Gm.IsPopupOpen);
            return;
        }
        Assert.Equal(new[] { "itemreward" }, Listed());
        var popUp = h.Gm.popUp!;
        // The reward number is also the index of the item shown: 0 for item0, the refresh, and 2
        // for item2, the discard.
        Assert.Equal(new[] { reward == 0, false, reward == 2 }, new[] { popUp.item0!.ActiveSelf, popUp.item1!.ActiveSelf, popUp.item2!.ActiveSelf });
        // the one reward shown sits where the middle item does
        var shown = reward == 0 ? popUp.item0 : popUp.item2;
        Assert.Equal(popUp.item1.Transform.LocalPosition.X, shown.Transform.LocalPosition.X);

        // nothing reaches the board meanwhile
        var deck = h.Deck.GetCards();
        Assert.False(h.Drop(1));
        Assert.Equal(deck, h.Deck.GetCards());

        Assert.True(h.Host.Press(PopUp.CollectButton));
        // the back key while the icon flies neither quits nor collects twice
        h.Host.TapKey(Key.Escape);
        Assert.False(h.Runtime.IsShutDown);
        Assert.True(h.Driver.WaitIdle());
        Assert.False(h.Gm.IsPopupOpen);
        Assert.Equal(reward, popUp.type);
        Assert.Equal(reward == 0 ? 1 : 0, PrefsManager.Avail.Get());
        Assert.Equal(discardsBefore + (reward == 2 ? 1 : 0), PrefsManager.DiscardItem.Get());
        Assert.True(h.Drop(1));
    }

    /// <summary>
    /// Whatever order the requests arrive in, the waiting panels must sort as level-up, theme
    /// unlock, power-up. The reward already on screen keeps its place at the front.
    /// </summary>
    [Theory]
    [InlineData("powerup,themeunlock,levelup")]
    [InlineData("levelup,powerup,themeunlock")]
    [InlineData("themeunlock,powerup,levelup")]
    public void Panels_asked_for_while_a_reward_is_up_come_in_priority_order(string requests)
    {
        using var h = new GameHarness(popups: true);
        var selector = Global.instance!.themes!;
        var theme = selector.GetThemeSettings().Themes.First(t => t != selector.GetDefaultTheme());
        // Opened first so that the later requests have something to wait behind; 7 is the chain
        // length, the shortest that earned a reward in the test above.
        Popups.ShowItemPopUp(7, () => { });
        foreach (var kind in requests.Split(','))
        {
            if (kind == "levelup") Popups.ShowLevelUpPanel(CardType.Normal);
            else if (kind == "powerup") Popups.ShowPowerupPanel(CardType.Wild);
            else Popups.ShowThemeUnlockPanel(theme);
        }
        Assert.Equal(new[] { "itemreward", "levelup", "themeunlock", "powerup" }, Listed());

        var shown = new List<string>();
        Assert.True(h.Host.Press(PopUp.CollectButton));
        Assert.True(h.Driver.WaitIdle());
        // The bound of ten turns a panel that will not close into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 10 && Popups.OnScreen is not null; i++)
        {
            shown.Add(Listed()[0]);
            h.Host.TapKey(Key.Escape);
            h.Driver.WaitIdle();
        }
        Assert.Equal(new[] { "levelup", "themeunlock", "powerup" }, shown);
        Assert.True(Popups.IsIdle);
    }

    [Theory]
    [InlineData("levelup", LevelUpPanel.CloseButton)]
    [InlineData("powerup", PowerUpPanel.CloseButton)]
    [InlineData("itemreward", PopUp.CollectButton)]
    public void Each_popup_is_listed_among_the_panels_and_the_back_key_is_its_way_out(string kind, string button)
    {
        using var h = new GameHarness(popups: true);
        switch (kind)
        {
            case "levelup": Popups.ShowLevelUpPanel(CardType.Normal); break;
            case "powerup": Popups.ShowPowerupPanel(CardType.Undo); break;
            default: Popups.ShowItemPopUp(8, () => { }); break;
        }
        Assert.True(h.Driver.WaitIdle());
        Assert.Equal(new[] { kind }, ScreenPanel.OnScreen(h.Runtime).Select(p => p.Name));
        Assert.True(h.Runtime.Ui.TryGetPressPoint(button, out _));

        h.Host.TapKey(Key.Escape);
        Assert.True(h.Driver.WaitIdle());

        Assert.Empty(ScreenPanel.OnScreen(h.Runtime));
        Assert.Empty(Listed());
        // With no panel open Escape quits the game, so the popup has to use up the key itself.
        Assert.False(h.Runtime.IsShutDown);
        Assert.False(h.Gm.BlockInput);
        Assert.True(h.Drop(1));
    }

    /// <summary>
    /// The level report is separate from the stored level: reported 0 and level 3 sends one and
    /// stores 3, while reported 3 or 5 sends nothing and stays as it was. With the popups switched
    /// off there is neither panel nor report.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 3, true)]
    [InlineData(true, 3, 3, false)]
    [InlineData(true, 5, 3, false)]
    [InlineData(false, 0, 3, false)]
    public void A_level_up_shows_its_level_and_reports_a_level_not_reported_before(bool enabled, int reported, int level, bool reports)
    {
        using var h = new GameHarness(popups: true);
        Popups.EnableLevelUpPopups = enabled;
        PrefsManager.LevelReport.Set(reported);
        PrefsManager.Level.Set(level);
        PrefsManager.LevelColor.Set(LevelColor.ToText(new Color(1f, 0f, 0f, 1f)));
        var sounds = new List<string>();

        Popups.ShowLevelUpPanel(CardType.Normal);

        var panel = Popups.LevelUpPanel!;
        Assert.Equal(enabled, panel.IsOpen);
        Assert.Equal(enabled, h.Gm.BlockInput);
        Assert.Equal(reports ? level : reported, PrefsManager.LevelReport.Get());
        Assert.Equal(reports, h.Log.Captured.Any(e => e.Message == "runJavaReport:" + LevelUpPanel.ReportId));
        if (!enabled) return;
        // The literal fits because all four rows use level 3.
        Assert.Equal("3", panel.CurrentLevel!.Text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), panel.CurrentImage!.Color);
    }
    [Fact]
    public void The_guided_games_closing_popup_hands_out_an_undo_and_a_discard_and_ends_the_guided_game()
    {
        using var h = new GameHarness(popups: true);
        // Anything but 1 would do: the popup must bring the multiplier back to 1, which could not
        // be seen from 1.
        h.SetMultiplier(3);
        PrefsManager.ItemUndo.Set(0);
        PrefsManager.DiscardItem.Set(0);
        var finished = 0;
        void OnFinished() => finished++;
        // A static event outlives the harness, so the same handler is taken off again in the
        // finally block.
        PopUp.GuidedGameFinished += OnFinished;
        FTE.IsFTE = true;
        try
        {
            // -1 in place of a chain length asks for the guided game's closing popup, which shows
            // the undo and the discard together and hides the deck cards while it is up.
            Popups.ShowItemPopUp(-1, null);
            var popUp = h.Gm.popUp!;
            Assert.Equal(new[] { false, true, true }, new[] { popUp.item0!.ActiveSelf, popUp.item1!.ActiveSelf, popUp.item2!.ActiveSelf });
            Assert.True(popUp.tip!.Owner.ActiveSelf);
            Assert.All(h.Deck.cards, c => Assert.False(c.Owner.ActiveSelf));

            Assert.True(h.Host.Press(PopUp.CollectButton));
            FTE.IsFTE = false;
            Assert.True(h.Driver.WaitIdle());
        }
        finally
        {
            // Repeated here because a failed assertion would skip the reset above and leave the
            // static flag on for later tests.
            FTE.IsFTE = false;
            PopUp.GuidedGameFinished -= OnFinished;
        }
        Assert.Equal(1, finished);
        Assert.Equal(1, PrefsManager.ItemUndo.Get());
        Assert.Equal(1, PrefsManager.DiscardItem.Get());
        Assert.Equal(1, h.Gm.GetMultiplier());
        Assert.All(h.Deck.cards, c => Assert.True(c.Owner.ActiveSelf));
        Assert.True(Popups.IsIdle);
    }
}
