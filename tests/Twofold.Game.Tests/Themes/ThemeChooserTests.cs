using Twofold.Engine;

namespace Twofold.Game.Tests.Themes;

/// <summary>The chooser, the unlock popup and the unlock counters, in a whole headless game.</summary>
public sealed class ThemeChooserTests
{
    private const string Paperlight = "8dd443318687c00";
    private const string Orchard = "8dd4ab5d637de00";    // level 2, entry 3
    private const string NightTide = "8dd5134f2322400";  // level 4, entry 4
    private const string LilacDusk = "8dd59c3232b1800";  // level 7, entry 5
    private const string Graphite = "8dd6d4a5b7f1c00";   // level 16, entry 8

    /// <summary>A game at a level (the saved game's, mirrored in the stored "Level"), on settings stored beforehand.</summary>
    private static GameHarness Game(int level = 1, string? dataDir = null, Action<StoredSettings>? stored = null)
    {
        // The stored settings go in before the boot so that the game starts with them, while the
        // level is set afterwards, on the level system the boot has made.
        var h = new GameHarness(dataDir: dataDir, beforeBoot: rt => stored?.Invoke(rt.Settings), announceThemes: true);
        h.Gm.lvlSys!.SetCurrentLevel(level);
        return h;
    }

    private static ThemeSelector Selector => Global.instance!.themes!;
    /// <summary>
    /// Includes inactive objects, so that a panel can be found and asked about while it is closed.
    /// </summary>
    private static ThemesPanel Chooser(GameHarness h) => h.Runtime.FindObjectOfType<ThemesPanel>(includeInactive: true)!;
    private static ThemeUnlockPanel Popup(GameHarness h) => h.Runtime.FindObjectOfType<ThemeUnlockPanel>(includeInactive: true)!;

    private static void Press(GameHarness h, string id) => Assert.True(h.Host.Press(id), id + " is not on screen");

    /// <summary>
    /// Throws if two items are highlighted at once, so each use also checks that the highlight is
    /// exclusive. Null means that no item has it.
    /// </summary>
    private static string? Selected(GameHarness h) => Chooser(h).ThemeItems.SingleOrDefault(i => i.IsSelected)?.themeUID;

    [Fact]
    public void A_locked_theme_only_takes_the_highlight_and_an_unlocked_one_applies_everywhere_and_survives_a_restart()
    {
        // Both games share this directory, and the random name keeps other runs out of it.
        var data = Path.Combine(Path.GetTempPath(), "twofold-chooser-" + Guid.NewGuid().ToString("n"));
        try
        {
            using (var h = Game(level: 8, dataDir: data))
            {
                h.SetBoard(new[] { ",3", "", "", "" }, ",1,2");
                Press(h, LevelManager.PauseButton);
                Press(h, ThemesPanel.PauseButton);
                Assert.True(Chooser(h).IsOpen);
                Assert.Equal(Paperlight, Selected(h));

                // Graphite opens at level 16: it is highlighted, shows its progress, and cannot be applied
                Press(h, "themes.item.8");
                Assert.Equal(Graphite, Selected(h));
                // A locked theme offers no place to press for apply, so the button cannot be used
                // at all.
                Assert.False(h.Runtime.Ui.TryGetPressPoint(ThemesPanel.ApplyButton, out _));
                var locked = Chooser(h).lockedPanel!;
                // The progress pairs the player's level, 8, with the level Graphite asks for, 16.
                Assert.Equal((8, 16), (locked.Current, locked.Target));
                Assert.Equal("8 / 16", locked.UnlockProgress!.Text);
                // The highlight has moved to Graphite, but the theme in use has not.
                Assert.Equal(Paperlight, Selector.GetCurrentTheme()!.UID);

                // reopening, from the pause panel it closed back to, highlights the theme in use again
                Press(h, ThemesPanel.CloseButton);
                Press(h, ThemesPanel.PauseButton);
                Assert.Equal(Paperlight, Selected(h));

                // Entry 4 opens at level 4, which a player at level 8 has passed, so this time the
                // apply button is there.
                Press(h, "themes.item.4");
                Press(h, ThemesPanel.ApplyButton);
                h.Host.Step();
                var night = Selector.GetCurrentTheme()!;
                Assert.Equal(NightTide, night.UID);
                Assert.Equal(NightTide, h.Runtime.Settings.GetString("Theme"));
                // the board's cards and the background took it at once
                Assert.Equal(night.GetBodyColor(2), h.Top(0).body!.Color);
                Assert.Equal(night.PrimaryColor, h.Runtime.MainCamera!.Background);
                Press(h, ThemesPanel.CloseButton);
                // The first game must be over before the second opens the same directory.
                h.Host.Quit();
            }
            // No settings are passed in this time, so the theme can only come from what the first
            // game left in the directory.
            using (var again = Game(level: 8, dataDir: data))
            {
                Assert.Equal(NightTide, Selector.GetCurrentTheme()!.UID);
                Assert.Equal(Selector.GetCurrentTheme()!.PrimaryColor, again.Runtime.MainCamera!.Background);
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Brings the player to one point short of the next level, then plays a merge that earns it.</summary>
    private static void LevelUpByAMerge(GameHarness h)
    {
        var levels = h.Gm.lvlSys!;
        // One point short, so whatever the merge earns crosses the line. It must not earn a whole
        // further level, as the last assertion expects exactly one.
        levels.XPCount = levels.GetNextLevelXp() - 1;
        h.SetBoard(new[] { ",3", "", "", "" }, ",3,1");
        var level = levels.CurrentLevel;
        Assert.True(h.Drop(0));
        Assert.Equal(level + 1, levels.CurrentLevel);
    }

    // A level-up from a level, with the themes announced before it: the themes it announces, in the order
    // the popups come. A player who reached level 4 before it had a theme finds two themes at level 7.
    [Theory]
    [InlineData(1, new string[0], new[] { Orchard })]
    [InlineData(6, new[] { Orchard }, new[] { NightTide, LilacDusk })]
    [InlineData(7, new[] { Orchard, NightTide, LilacDusk }, new string[0])]
    public void A_level_up_announces_each_theme_it_unlocks_one_popup_at_a_time_and_only_once(int from, string[] marked, string[] announced)
    {
        using var h = Game(level: from, stored: s =>
        {
            foreach (var uid in marked) s.SetInt("UnlockTheme_" + uid, 1);
        });
        LevelUpByAMerge(h);

        var shown = new List<string>();
        var popup = Popup(h);
        while (popup.IsOpen)
        {
            shown.Add(popup.currentTheme!.UID);
            Assert.True(h.Gm.BlockInput);
            Press(h, ThemeUnlockPanel.CloseButton);
            // the next comes only once this one has gone, never over it
            Assert.False(popup.IsOpen);
            h.Host.RunUntil(() => popup.IsOpen || PopupManager.instance!.IsIdle, 2f);
            Assert.True(shown.Count <= announced.Length, "more popups than themes");
        }
        Assert.Equal(announced, shown);
        Assert.False(h.Gm.BlockInput);
        Assert.True(PopupManager.instance!.IsIdle);
        Assert.Empty(PopupManager.instance.PendingThemes);
        Assert.Equal(Paperlight, Selector.GetCurrentTheme()!.UID);   // "later" keeps the theme in use
        foreach (var uid in announced) Assert.Equal(1, h.Runtime.Settings.GetInt("UnlockTheme_" + uid));

        // the next level-up announces only what it opens itself
        LevelUpByAMerge(h);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void A_career_that_closes_each_theme_popup_plays_on_and_has_every_theme_it_reached_announced()
    {
        using var h = new GameHarness(1, beforeBoot: Progression.CareerTests.QuickTable, announceThemes: true);
        var player = new CareerPlayer(h.Driver);
        // ToList plays the four games here, once and in order; a lazy Select would play again on
        // each pass over it.
        var games = Enumerable.Range(0, 4).Select(_ => player.PlayGame()).ToList();

        Assert.All(games, g => Assert.False(g.Cut, $"game {g.Number} stopped after {g.Moves} moves"));
        var level = games[^1].LevelAtEnd;
        // Themes of level 0 or 1 are open from the start and video themes do not wait for a level,
        // so neither kind is expected to carry a mark.
        var reached = Selector.GetThemeSettings().Themes.Where(t => !t.VideoUnlock && t.UnLockLevel is > 1 && t.UnLockLevel <= level).ToList();
        // Without this the check below would pass on an empty list if the career reached no theme.
        Assert.NotEmpty(reached);
        Assert.All(reached, t => Assert.Equal(1, h.Runtime.Settings.GetInt("UnlockTheme_" + t.UID)));
    }

    [Fact]
    public void A_theme_unlocked_during_a_2048_celebration_is_announced_once_it_is_over()
    {
        // Orchard (level 2) was announced; the merge's own experience opens nothing more
        using var h = Game(level: 2, stored: s => s.SetInt("UnlockTheme_" + Orchard, 1));
        h.SetBoard(new[] { ",10", "", "", "" }, ",10,1");
        // Drags the card and steps the frames by hand, so that the test can stop while the
        // celebration is still pending.
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
        var popups = PopupManager.instance!;
        // Bounded at 600 frames; if no celebration turns up by then, the next assertion fails.
        for (var i = 0; i < 600 && popups.PendingVisualization.Count == 0; i++) h.Host.Step();
        Assert.NotEmpty(popups.PendingVisualization);

        Assert.False(Popup(h).IsOpen);
        // Level 4 opens Night Tide in the middle of the celebration. Orchard is already marked, so
        // Night Tide is the one theme to announce, and its popup must still be closed a frame
        // later.
        h.Gm.lvlSys!.SetCurrentLevel(4);
        Selector.CheckNewThemeUnlocked();
        h.Host.Step();
        Assert.False(Popup(h).IsOpen);

        // Runs on until the popup opens, 1200 frames at most; by then the celebration must have
        // left the queue.
        for (var i = 0; i < 1200 && !Popup(h).IsOpen; i++) h.Host.Step();
        Assert.Empty(popups.PendingVisualization);
        Assert.True(Popup(h).IsOpen);
        Assert.Equal(NightTide, Popup(h).currentTheme!.UID);
    }

    [Fact]
    public void The_popups_apply_button_puts_the_announced_theme_in_use()
    {
        using var h = Game(level: 1);
        LevelUpByAMerge(h);
        Assert.Equal(Orchard, Popup(h).currentTheme!.UID);
        // Unlike the close button, this one both closes the popup and stores the theme as the
        // player's choice.
        Press(h, ThemeUnlockPanel.ApplyButton);
        Assert.False(Popup(h).IsOpen);
        Assert.Equal(Orchard, Selector.GetCurrentTheme()!.UID);
        Assert.Equal(Orchard, h.Runtime.Settings.GetString("Theme"));
    }

    // The counters behind a locked theme's progress are the game's own.
    [Theory]
    [InlineData(UnlockType.session, 6)]
    [InlineData(UnlockType.scoreTotal, 91000)]
    [InlineData(UnlockType.scoreGame, 1234)]
    [InlineData(UnlockType.level, 9)]
    [InlineData(UnlockType.none, 0)]
    public void The_unlock_progress_reads_the_real_counters(UnlockType counter, int expected)
    {
        // Every counter gets a different number, so reading the wrong one cannot give the expected
        // value.
        using var h = Game(level: 9, stored: s =>
        {
            s.SetInt("GameSession", 6);
            s.SetInt("TotalScore", 91000);
        });
        h.Gm.targetScore = 1234;
        var settings = Selector.GetThemeSettings();
        // The target of 100 does not cap the progress: the total score is expected back as 91000.
        var probe = new Theme { UID = "probe", UnlockRequirement = new UnlockData { requirement = counter, value = 100 } };
        probe.Owner = settings;
        Assert.Equal(expected, probe.GetCurrentUnlockValue());
    }

    [Fact]
    public void A_screen_part_made_later_has_the_whole_theme_applied_again()
    {
        using var h = Game();
        var raised = new List<Theme>();
        Selector.OnThemeSet += raised.Add;
        h.Runtime.CreateObject("Late Label").AddComponent(new UIModule { dynamicUI = true });
        // Adding a dynamic part only raises the flag; the theme is applied in the next step, which
        // lowers it again.
        Assert.True(Selector.refreshTheme);
        h.Host.Step();
        Assert.False(Selector.refreshTheme);
        // A second frame shows that the refresh happens once: the event list must still hold a
        // single theme.
        h.Host.Step();
        Assert.Equal(Paperlight, Assert.Single(raised).UID);
        Selector.OnThemeSet -= raised.Add;
    }
}
