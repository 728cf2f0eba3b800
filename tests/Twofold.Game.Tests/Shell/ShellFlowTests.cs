/*
 * Moves between the splash, home, game and game-over scenes and checks the active scene, the open
 * panels and the reported events after each step. Boot starts a run in a chosen scene and lists it
 * for Dispose. Press demands that the control is on screen and then runs two frames, so a scene
 * change or panel is settled when the next line looks. Global.instance and FTE.IsFTE are static,
 * so the tests reach the game through the first and must leave the second false.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>The app around the board, walked through its buttons and keys as a player would.</summary>
public sealed class ShellFlowTests : IDisposable
{
    private readonly List<GameHarness> _harnesses = new();

    public void Dispose()
    {
        // Left true by a test, this static flag would turn the next test's home screen into a
        // guided game.
        FTE.IsFTE = false;
        foreach (var h in _harnesses) h.Dispose();
    }

    private GameHarness Boot(string scene, Action<Runtime>? beforeBoot = null, string? dataDir = null)
    {
        var h = new GameHarness(beforeBoot: beforeBoot, dataDir: dataDir, startScene: scene);
        _harnesses.Add(h);
        return h;
    }

    private static string Scene(GameHarness h) => h.Runtime.Scenes.ActiveScene;
    /// <summary>
    /// Names come from the bottom panel to the topmost, so the last entry is the one the player
    /// faces.
    /// </summary>
    private static string[] Panels(GameHarness h) => ScreenPanel.OnScreen(h.Runtime).Select(p => p.Name).ToArray();

    private static void Press(GameHarness h, string id)
    {
        Assert.True(h.Host.Press(id), $"'{id}' is not on screen in {Scene(h)} (panels: {string.Join(", ", Panels(h))})");
        h.Host.Frames(2);
    }

    /// <summary>
    /// Taking the events also empties the queue: a second call returns only what was reported since
    /// the first. Tests call it to read and, with the result dropped, to clear.
    /// </summary>
    private static string[] Reports(GameHarness h) => XAndro.instance!.jc!.TakeEvents().Select(e => e.Id).ToArray();

    [Fact]
    public void The_app_opens_on_the_splash_reaches_home_plays_pauses_and_goes_home_again()
    {
        var h = Boot(SplashScene.Name);
        Assert.Equal("Splash", Scene(h));
        // No button is pressed here; the splash has to move on by itself within the limit.
        // "Loading" is the scene name of the home screen.
        Assert.True(h.Host.RunUntil(() => Scene(h) == "Loading", 2f), "the splash never gave way to the home screen");
        h.Host.Frames(2);
        Assert.Contains("homepage", Reports(h));

        Press(h, "home.play");
        Assert.Equal("Game", Scene(h));
        Assert.Contains("startgame", Reports(h));
        Assert.True(h.Driver.WaitIdle());

        Press(h, "hud.pause");
        Assert.Equal(new[] { "pause" }, Panels(h));
        Press(h, "pause.resume");
        Assert.Empty(Panels(h));

        Press(h, "hud.pause");
        Press(h, "pause.home");
        // The question lies on top of the pause panel, so answering no brings back the pause panel
        // and not the game.
        Assert.Equal(new[] { "pause", "confirm" }, Panels(h));
        Press(h, "confirm.no");
        Assert.Equal(new[] { "pause" }, Panels(h));
        Press(h, "pause.home");
        Press(h, "confirm.yes");
        Assert.Equal("Loading", Scene(h));
        Assert.Empty(Panels(h));
        // the Global made with the home scene stood down: the first one carries on alone
        Assert.Single(h.All<Global>());
        Assert.Contains("homepage", Reports(h));
    }

    [Theory]
    [InlineData("hud.newgame", "Game")]
    [InlineData("pause.restart", "Game")]
    [InlineData("pause.home", "Loading")]
    public void Confirming_a_restart_starts_again_in_place_and_confirming_home_goes_home(string ask, string scene)
    {
        var h = Boot(GameScene.Name);
        h.SetBoard(new[] { ",5,4", "", "", "" }, ",2,1");
        // A restart ends in the scene it began in, so the name alone cannot show that it happened;
        // the load count must rise by exactly one.
        var loads = h.Runtime.Scenes.LoadCount;
        // The pause buttons exist only while that panel is open, whereas hud.newgame can be
        // pressed straight away.
        if (ask.StartsWith("pause.", StringComparison.Ordinal)) Press(h, "hud.pause");
        Press(h, ask);
        Assert.Equal("confirm", Panels(h)[^1]);
        // Clears the events of the boot, whose own game start would otherwise be mixed into the
        // order checked below.
        Reports(h);
        Press(h, "confirm.yes");

        Assert.Equal(scene, Scene(h));
        Assert.Equal(loads + 1, h.Runtime.Scenes.LoadCount);
        Assert.Empty(Panels(h));
        if (scene == "Game")
        {
            // The order matters: the restart is reported before the new game's start. The filter
            // drops events whose names do not end in "game".
            Assert.Equal(new[] { "restartgame", "startgame" }, Reports(h).Where(r => r.EndsWith("game", StringComparison.Ordinal)));
            Assert.True(h.Driver.WaitIdle());
            Assert.Equal("", h.Column(0)); // a fresh board, not the old one
        }
        else
        {
            // going home ends the game: the next one starts fresh
            Press(h, "home.play");
            Assert.True(h.Driver.WaitIdle());
            Assert.Equal("", h.Column(0));
        }
    }

    [Fact]
    public void The_pause_panel_is_refused_while_the_board_blocks_input_or_the_guided_game_runs()
    {
        var h = Boot(GameScene.Name);
        // Press still asserts that the button is on screen, so an empty panel list means that the
        // game refused the pause, not that the button was missing.
        h.Gm.BlockInput = true;
        Press(h, "hud.pause");
        Assert.Empty(Panels(h));

        h.Gm.BlockInput = false;
        FTE.IsFTE = true;
        Press(h, "hud.pause");
        Assert.Empty(Panels(h));

        FTE.IsFTE = false;
        // With both blocks lifted the same press works, which ties the two refusals to the flags.
        Press(h, "hud.pause");
        Assert.Equal(new[] { "pause" }, Panels(h));
    }

    [Fact]
    public void A_first_launch_goes_from_home_into_the_guided_game_but_a_return_home_does_not()
    {
        // Has to be set before Boot, because the home screen decides on the guided game in its
        // first frames.
        FTE.IsFTE = true;
        var h = Boot(HomeScene.Name);
        h.Host.Frames(3);
        Assert.Equal("Game", Scene(h));

        // back home with the guided game still pending: the second Global is destroyed and starts nothing
        h.Runtime.Scenes.LoadScene(HomeScene.Name);
        // The first launch left home within three frames, so still being there after five shows
        // that no guided game was started.
        h.Host.Frames(5);
        Assert.Equal("Loading", Scene(h));
        Assert.Single(h.All<Global>());
    }

    [Fact]
    public void Finished_games_are_counted_from_the_stored_count()
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-test-" + Guid.NewGuid().ToString("N"));
        // The count is stored before boot, so a start from 4 can only come from the settings.
        var h = Boot(HomeScene.Name, rt => rt.Settings.SetInt("GameSession", 4), dir);
        Assert.Equal(4, Global.GetGameSession());
        Global.GameSessionComplete();
        Assert.Equal(5, Global.GetGameSession());
        // Completing a game writes the new count to the settings at once, not only to memory.
        Assert.Equal(5, h.Runtime.Settings.GetInt("GameSession"));
        h.Runtime.Scenes.LoadScene(GameScene.Name);
        h.Host.Frames(2);
        // Loading the game scene must neither reset the count nor add to it.
        Assert.Equal(5, Global.GetGameSession());
    }

    [Fact]
    public void Global_makes_theme_ids_of_lower_case_hex_digits()
    {
        var a = Global.GenerateUID();
        var b = Global.GenerateUID();
        Assert.Matches("^[0-9a-f]+$", a);
        // A later id never sorts before an earlier one. Equal ids are allowed, as two calls in a
        // row can fall on the same clock reading.
        Assert.True(string.CompareOrdinal(a, b) <= 0, "the clock ran backwards");
    }

    /// <summary>The back key: the topmost panel closes as its own way out would; with none up, the app quits.</summary>
    [Theory]
    [InlineData("Loading", new[] { "home.settings" }, new string[0], false)]
    [InlineData("Loading", new[] { "home.settings", "settings.info" }, new[] { "settings" }, false)]
    [InlineData("Loading", new[] { "home.themes" }, new string[0], false)]
    [InlineData("Loading", new string[0], new string[0], true)]
    [InlineData("Game", new[] { "hud.pause" }, new string[0], false)]
    [InlineData("Game", new[] { "hud.pause", "pause.home" }, new[] { "pause" }, false)]
    [InlineData("Game", new[] { "hud.newgame" }, new string[0], false)]
    [InlineData("Fail", new string[0], new string[0], true)]
    public void Escape_closes_the_topmost_panel_and_otherwise_leaves(string scene, string[] presses, string[] panelsAfter, bool quits)
    {
        var h = Boot(scene);
        h.Host.Frames(2);
        // The presses stack up panels in order. With settings and then info open, one Escape must
        // close info alone and leave settings.
        foreach (var p in presses) Press(h, p);
        h.Host.TapKey(Key.Escape);
        Assert.Equal(quits, h.Runtime.QuitRequested);
        // Cases that quit have no panel or scene left to compare, so their expected panel list
        // goes unused.
        if (quits) return;
        Assert.Equal(panelsAfter, Panels(h));
        Assert.Equal(scene, Scene(h));
    }

    [Theory]
    [InlineData("Loading", Key.Enter)]
    [InlineData("Loading", Key.Space)]
    [InlineData("Fail", Key.Enter)]
    public void Enter_or_space_presses_the_main_button(string scene, Key key)
    {
        var h = Boot(scene);
        h.Host.Frames(2);
        h.Host.TapKey(key);
        h.Host.Frames(2);
        // From home this is the play button and from the game-over screen the new game; both lead
        // to the game scene.
        Assert.Equal("Game", Scene(h));
    }

    [Fact]
    public void Enter_does_nothing_while_a_panel_covers_the_main_button()
    {
        var h = Boot(HomeScene.Name);
        Press(h, "home.settings");
        h.Host.TapKey(Key.Enter);
        h.Host.Frames(2);
        // Without the panel the same key would have started a game, so staying on the home scene
        // shows that the panel keeps Enter from the button beneath.
        Assert.Equal("Loading", Scene(h));
    }

    [Fact]
    public void The_themes_screen_sets_an_open_theme_and_refuses_a_locked_one()
    {
        var h = Boot(HomeScene.Name);
        Press(h, "home.themes");
        Assert.Contains("skinbutton", Reports(h));
        var themes = Global.instance!.themes!.GetThemeSettings().Themes;
        // The current theme is passed over, so that applying the pick must change the stored id;
        // themes unlocked by video are left out too. FindIndex gives -1 when nothing fits, which
        // the assertion below turns into a clear message.
        var open = themes.FindIndex(t => !t.IsLocked() && !t.VideoUnlock && t.UID != h.Runtime.Settings.GetString("Theme"));
        var locked = themes.FindIndex(t => t.IsLocked());
        Assert.True(open >= 0 && locked >= 0, "the shipped themes have an open and a locked one");

        // A theme's button id ends in its index in the list, so the indexes found above can be
        // used directly.
        Press(h, "themes.item." + open);
        Press(h, "themes.apply");
        Assert.Equal(themes[open].UID, h.Runtime.Settings.GetString("Theme"));
        Press(h, "themes.item." + locked);
        // Goes to the host directly because the Press helper would fail on false, and false is the
        // wanted answer: a locked theme cannot be applied.
        Assert.False(h.Host.Press("themes.apply"));
        // Selecting the locked theme must not disturb the one stored before.
        Assert.Equal(themes[open].UID, h.Runtime.Settings.GetString("Theme"));
    }

    [Fact]
    public void The_game_over_screen_goes_home_or_to_a_new_game()
    {
        var h = Boot(FailScene.Name);
        Press(h, "fail.home");
        Assert.Equal("Loading", Scene(h));
        // Loads the game-over scene again in the same run, as the first button has already left
        // it.
        h.Runtime.Scenes.LoadScene(FailScene.Name);
        h.Host.Frames(2);
        Press(h, "fail.newgame");
        Assert.Equal("Game", Scene(h));
    }
}
