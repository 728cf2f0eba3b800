using com.dralin.mylib;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>Every panel and screen played with the keys alone: the focus ring's way over its controls, and what Enter presses.</summary>
public sealed class FocusTests : IDisposable
{
    private GameHarness? _h;

    public void Dispose() => _h?.Dispose();

    private GameHarness Boot(string scene = GameScene.Name, bool dev = false, bool popups = false)
    {
        _h = new GameHarness(startScene: scene, dev: dev, popups: popups);
        _h.Host.Frames(2);
        return _h;
    }

    private static string? Focus(GameHarness h) => h.Runtime.Ui.KeyFocus?.Id;

    private static string[] Panels(GameHarness h) => ScreenPanel.OnScreen(h.Runtime).Select(p => p.Name).ToArray();

    private static void Press(GameHarness h, string id)
    {
        Assert.True(h.Host.Press(id), $"'{id}' is not on screen (panels: {string.Join(", ", Panels(h))})");
        h.Host.Frames(2);
    }

    /// <summary>The controls a player can press on the topmost panel (or the bare screen), backdrops aside.</summary>
    private static HashSet<string> Pressable(GameHarness h)
    {
        var panels = ScreenPanel.OnScreen(h.Runtime);
        var widgets = new List<UiWidget>();
        if (panels.Count > 0) panels[^1].Owner.GetComponentsInChildren(widgets);
        else widgets.AddRange(h.Runtime.Ui.Widgets);
        return widgets.Where(w => w.IsActiveAndEnabled && w.Interactable && w is UiButton or UiSwitch or UiNumberField && !w.Id.EndsWith(".backdrop", StringComparison.Ordinal))
            .Select(w => w.Id).ToHashSet();
    }

    /// <summary>Tab all the way round: every control once, none of the screen behind, and back where it began.</summary>
    private static void TabRound(GameHarness h)
    {
        var expected = Pressable(h);
        var start = Focus(h);
        Assert.NotNull(start);
        var seen = new List<string?> { start };
        for (var i = 1; i < expected.Count; i++)
        {
            h.Host.TapKey(Key.Tab);
            seen.Add(Focus(h));
        }
        Assert.Equal(expected.Order(), seen.Order());
        h.Host.TapKey(Key.Tab);
        Assert.Equal(start, Focus(h));
        // Shift-Tab goes back the same way
        h.Host.TapKey(Key.Tab, shift: true);
        Assert.Equal(seen[^1], Focus(h));
        // the ring shows around it once the keys are used
        Assert.Same(h.Runtime.Ui.KeyFocus, Global.instance!.GetComponent<FocusRing>()!.Around);
    }

    /// <summary>Moves the focus with Tab to a control and presses it with Enter.</summary>
    private static void EnterOn(GameHarness h, string id)
    {
        for (var i = 0; i < 40 && Focus(h) != id; i++) h.Host.TapKey(Key.Tab);
        Assert.Equal(id, Focus(h));
        h.Host.TapKey(Key.Enter);
        h.Host.Frames(2);
    }

    public static TheoryData<string, string, string, string> Screens => new()
    {
        // where, how it opens (controls pressed in turn), the panel on top then, the control Enter closes it with
        { HomeScene.Name, "home.settings", "settings", "settings.close" },
        { HomeScene.Name, "home.settings,settings.info", "info", SettingsUI.InfoCloseButton },
        { HomeScene.Name, "home.themes", "themes", "themes.close" },
        { GameScene.Name, "hud.pause", "pause", "pause.resume" },
        { GameScene.Name, "hud.pause,pause.themes", "themes", "themes.close" },
        { GameScene.Name, "hud.pause,pause.home", "confirm", "confirm.no" },
        { GameScene.Name, "hud.leaderboard", "leaderboard", "leaderboard.close" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tab_goes_round_a_panels_controls_and_enter_presses_the_focused_one(string scene, string open, string panel, string close)
    {
        var h = Boot(scene);
        foreach (var id in open.Split(',')) Press(h, id);
        Assert.Equal(panel, Panels(h)[^1]);
        TabRound(h);
        var below = Panels(h).Length - 1;
        EnterOn(h, close);
        Assert.Equal(below, Panels(h).Length);
    }

    [Theory]
    [InlineData(HomeScene.Name, "home.play")]
    [InlineData(FailScene.Name, "fail.newgame")]
    public void A_screen_starts_on_its_main_button_so_enter_plays_and_tab_goes_round_it(string scene, string main)
    {
        var h = Boot(scene);
        Assert.Equal(main, Focus(h));
        TabRound(h);
        EnterOn(h, main);
        Assert.Equal(GameScene.Name, h.Runtime.Scenes.ActiveScene);
        // a board with no panel has no focus: its keys are the play keys
        Assert.Null(Focus(h));
    }

    [Fact]
    public void The_confirmation_starts_on_cancel_so_a_stray_enter_keeps_the_game()
    {
        var h = Boot();
        h.SetBoard(new[] { ",5,4", "", "", "" }, ",2,1");
        Press(h, "hud.newgame");
        Assert.Equal("confirm.no", Focus(h));
        h.Host.TapKey(Key.Enter);
        Assert.Empty(Panels(h));
        Assert.Equal(",5,4", h.Column(0));
    }

    [Fact]
    public void The_arrows_move_over_the_theme_grid_by_rows_and_columns_and_down_reaches_its_buttons()
    {
        var h = Boot(HomeScene.Name);
        Press(h, "home.themes");
        var chooser = h.Runtime.FindObjectOfType<ThemesPanel>()!;
        var count = chooser.ThemeItems.Count;
        Assert.True(count > 6, "a grid of three rows at least");
        // it opens on the theme in use
        Assert.Equal(chooser.Selected!.btn!.Id, Focus(h));
        h.Host.TapKey(Key.Right);
        Assert.Equal("themes.item.1", Focus(h));
        h.Host.TapKey(Key.Down);
        Assert.Equal("themes.item.4", Focus(h));
        h.Host.TapKey(Key.Left);
        Assert.Equal("themes.item.3", Focus(h));
        h.Host.TapKey(Key.Up);
        Assert.Equal("themes.item.0", Focus(h));
        // a row's end goes on to the next row's start, as reading would
        h.Host.TapKey(Key.Right);
        h.Host.TapKey(Key.Right);
        h.Host.TapKey(Key.Right);
        Assert.Equal("themes.item.3", Focus(h));
        // down the first column to the last row, then the buttons under the grid
        for (var i = 0; i < count && Focus(h)!.StartsWith(ThemePanelItem.IdPrefix, StringComparison.Ordinal); i++) h.Host.TapKey(Key.Down);
        Assert.Contains(Focus(h), new[] { ThemesPanel.ApplyButton, ThemesPanel.VideoButton, ThemesPanel.CloseButton });

        // Enter on a theme selects it, as a click does; the pad's d-pad and A do the same
        h.Host.TapKey(Key.Up);
        var picked = Focus(h)!;
        h.Host.TapKey(Key.PadA);
        Assert.Equal(picked, chooser.Selected!.btn!.Id);
        h.Host.TapKey(Key.PadUp);
        h.Host.TapKey(Key.PadA);
        Assert.Equal(Focus(h), chooser.Selected!.btn!.Id);
        Assert.NotEqual(picked, Focus(h));
        h.Host.TapKey(Key.Escape);
        Assert.Empty(Panels(h));
        Assert.Equal("home.themes", Focus(h));
    }

    [Fact]
    public void Space_flips_a_switch_and_the_pad_moves_over_settings()
    {
        var h = Boot(HomeScene.Name);
        Press(h, "home.settings");
        Assert.Equal(SettingsUI.MusicSwitch, Focus(h));
        var music = (UiSwitch)h.Runtime.Ui.KeyFocus!;
        var was = music.IsOn;
        h.Host.TapKey(Key.Space);
        Assert.NotEqual(was, music.IsOn);
        h.Host.TapKey(Key.PadDown);
        Assert.Equal(SettingsUI.SoundSwitch, Focus(h));
        h.Host.TapKey(Key.PadA);
        Assert.False(((UiSwitch)h.Runtime.Ui.KeyFocus!).IsOn);
    }

    [Fact]
    public void Pad_keys_in_a_panel_move_the_focus_and_do_not_play_the_board_behind()
    {
        var h = Boot();
        h.SetBoard(new[] { ",2", "", "", "" }, ",2,1");
        Press(h, "hud.pause");
        // a list has nothing beside it: right and left step on and back, as Tab and Shift-Tab would
        h.Host.TapKey(Key.PadRight);
        Assert.Equal(LevelManager.PauseRestartButton, Focus(h));
        h.Host.TapKey(Key.PadLeft);
        Assert.Equal(LevelManager.PauseResumeButton, Focus(h));
        h.Host.TapKey(Key.PadA);
        h.Host.Frames(30);
        Assert.Equal(-1, h.Gm.chosenColumn);
        Assert.Equal(",2", h.Column(0));
        // the pad's A pressed resume, and nothing else
        Assert.Empty(Panels(h));
    }

    [Fact]
    public void On_the_board_tab_reaches_the_buttons_around_it_and_the_board_keeps_its_own_keys()
    {
        var h = Boot();
        h.SetBoard(new[] { ",2", "", "", "" }, ",2,1");
        // no focus until Tab: a stray Enter presses nothing
        Assert.Null(Focus(h));
        h.Host.TapKey(Key.Enter);
        Assert.Empty(Panels(h));
        h.Host.TapKey(Key.Tab);
        Assert.Equal(LevelManager.RestartButton, Focus(h));
        // the pad still chooses a column with the ring up
        h.Host.TapKey(Key.PadRight);
        Assert.Equal(0, h.Gm.chosenColumn);
        Assert.Equal(LevelManager.RestartButton, Focus(h));
        h.Host.TapKey(Key.Tab, shift: true);
        Assert.Equal(LeaderboardPanel.HudButton, Focus(h));
        h.Host.TapKey(Key.Tab, shift: true);
        Assert.Equal(LevelManager.PauseButton, Focus(h));
        h.Host.TapKey(Key.Enter);
        Assert.Equal(new[] { "pause" }, Panels(h));
        // resumed by the keys, the board has its keys back and the ring waits for Tab again
        h.Host.TapKey(Key.Enter);
        Assert.Empty(Panels(h));
        Assert.Null(Focus(h));
        // Escape with the ring up only puts it away
        h.Host.TapKey(Key.Tab);
        h.Host.TapKey(Key.Escape);
        Assert.Null(Focus(h));
        Assert.False(h.Runtime.IsShutDown);
        Assert.Equal(",2", h.Column(0));
    }

    [Fact]
    public void In_the_developer_panel_enter_edits_the_focused_field_and_tab_waits_until_the_edit_is_kept()
    {
        var h = Boot(dev: true);
        h.Host.TapKey(Key.F9);
        Assert.Equal(DevPanel.PanelName, Panels(h)[^1]);
        TabRound(h);
        var field = h.Runtime.Ui.Widgets.OfType<UiNumberField>().First(f => f.IsActiveAndEnabled);
        for (var i = 0; i < 40 && Focus(h) != field.Id; i++) h.Host.TapKey(Key.Tab);
        h.Host.TapKey(Key.Enter);
        Assert.True(field.IsFocused);
        // while typing, Tab and the arrows belong to the field, not the ring
        h.Host.TapKey(Key.Tab);
        h.Host.TapKey(Key.Down);
        Assert.Equal(field.Id, Focus(h));
        h.Host.Type("7\n");
        Assert.False(field.IsFocused);
        Assert.Equal("7", field.Text);
        h.Host.TapKey(Key.Tab);
        Assert.NotEqual(field.Id, Focus(h));
    }

    [Fact]
    public void Every_popup_and_the_video_take_the_keys_above_the_board()
    {
        var h = Boot(popups: true);
        var popups = PopupManager.instance!;
        popups.ShowItemPopUp(7, () => { });
        h.Host.Frames(2);
        Assert.Equal(PopUp.CollectButton, Focus(h));
        h.Host.TapKey(Key.Enter);
        Assert.True(h.Driver.WaitIdle());

        popups.ShowLevelUpPanel(CardType.Normal);
        h.Host.Frames(2);
        Assert.Equal(LevelUpPanel.CloseButton, Focus(h));
        h.Host.TapKey(Key.Space);
        Assert.True(h.Driver.WaitIdle());

        popups.ShowPowerupPanel(CardType.Wild);
        h.Host.Frames(2);
        Assert.Equal(PowerUpPanel.CloseButton, Focus(h));
        h.Host.TapKey(Key.PadA);
        Assert.True(h.Driver.WaitIdle());

        var selector = Global.instance!.themes!;
        popups.ShowThemeUnlockPanel(selector.GetThemeSettings().Themes.First(t => t != selector.GetDefaultTheme()));
        h.Host.Frames(2);
        Assert.Equal("themeunlock", Panels(h)[^1]);
        TabRound(h);
        EnterOn(h, ThemeUnlockPanel.CloseButton);
        Assert.True(h.Driver.WaitIdle());
        Assert.Empty(Panels(h));

        // the video above everything: its close button takes the focus
        XAndro.instance!.jc!.Behaviour = new AdBehaviour(true, null);
        Advertising.ShowRewardedAd("test", _ => 0);
        h.Host.Frames(2);
        Assert.Equal("video", Panels(h)[^1]);
        Assert.Equal(ombrahandler.CloseButtonId, Focus(h));
        h.Host.TapKey(Key.Enter);
        h.Host.Frames(2);
        Assert.Empty(Panels(h));
    }

    [Fact]
    public void The_second_chance_offer_takes_the_keys_and_escape_stays_its_way_back()
    {
        var h = Boot();
        XAndro.instance!.jc!.Behaviour = new AdBehaviour(true, null);
        h.Runtime.Settings.SetInt("item_discard", 2);
        h.SetBoard(new[] { GameOverTests.Column(1), GameOverTests.Column(4), GameOverTests.Column(3), GameOverTests.Column(5) }, ",1,7");
        Assert.True(h.Drop(0));
        Assert.True(h.Host.RunUntil(() => h.Gm.IsSecondChanceShown, 5f));
        Assert.Equal("secondchance", Panels(h)[^1]);
        TabRound(h);
        h.Host.TapKey(Key.Escape);
        h.Host.Frames(2);
        Assert.DoesNotContain("secondchance", Panels(h));
    }
}
