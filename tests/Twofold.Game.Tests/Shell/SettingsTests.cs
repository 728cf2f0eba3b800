/*
 * Exercises the settings panel, the stored preferences behind it and the parts of the home screen
 * that show stored values. Home starts a run of the app on the test's own data folder after
 * shutting down earlier runs, so calling it twice in one test acts as a restart and shows what was
 * really kept. Press and OpenSettings drive the panel as a player would, and the checks then read
 * the stored keys, the audio, the device flag or the event file. Dispose shuts every run down
 * before it deletes the folder.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases apart, while all runs inside one test share the folder; that
    /// sharing is what makes a second run see the first one's settings.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Every run started on the folder is listed here, so that Home and Dispose can shut it down.
    /// </summary>
    private readonly List<GameHarness> _harnesses = new();

    public void Dispose()
    {
        // Runs already ended by Home or by the test are shut down again here, so Shutdown has to
        // tolerate repeated calls.
        foreach (var h in _harnesses) h.Runtime.Shutdown();
        // A folder that was never made is fine too: DirectoryNotFoundException is an IOException,
        // and the colour parsing test starts no app at all.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>A run of the app on this test's data folder, on the home screen.</summary>
    private GameHarness Home(Action<Runtime>? beforeBoot = null)
    {
        // Earlier runs end before the new one boots, so two live runs never share the folder and
        // the new one reads what the last one left.
        foreach (var old in _harnesses) old.Runtime.Shutdown();
        var h = new GameHarness(dataDir: _dir, startScene: HomeScene.Name, beforeBoot: beforeBoot);
        _harnesses.Add(h);
        h.Host.Frames(2);
        return h;
    }

    /// <summary>
    /// The extra frame lets the screen react before the next step of a test looks at it.
    /// </summary>
    private static void Press(GameHarness h, string id)
    {
        Assert.True(h.Host.Press(id), $"'{id}' is not on screen");
        h.Host.Frames(1);
    }

    private static SettingsUI OpenSettings(GameHarness h)
    {
        Press(h, "home.settings");
        return h.All<SettingsUI>().Single();
    }

    private static SilentAudio Audio(GameHarness h) => (SilentAudio)h.Runtime.Audio;

    /// <summary>
    /// Music plays while no "Bgm" key exists, so a missing key counts as on. Opening the panel is
    /// what writes 1 for both switches.
    /// </summary>
    [Fact]
    public void A_fresh_install_plays_music_and_opening_the_settings_stores_both_switches_on()
    {
        var h = Home();
        Assert.Equal("Bgm", Audio(h).Music);
        Assert.False(h.Runtime.Settings.HasKey("Bgm"));
        var ui = OpenSettings(h);
        Assert.True(ui.musicToggle!.IsOn);
        Assert.True(ui.soundToggle!.IsOn);
        Assert.Equal(1, h.Runtime.Settings.GetInt("Bgm"));
        Assert.Equal(1, h.Runtime.Settings.GetInt("Sound"));
    }

    /// <summary>
    /// One press on the haptics button moves the level from high to low, not to off, which is why
    /// low is expected both here and after the restart.
    /// </summary>
    [Fact]
    public void Switches_toggled_off_silence_the_game_and_stay_off_after_a_restart()
    {
        var h = Home();
        OpenSettings(h);
        Press(h, "settings.music");
        Press(h, "settings.sound");
        Press(h, "settings.haptics");
        Press(h, "settings.eventlog");
        Assert.Null(Audio(h).Music);
        Assert.Equal(0, h.Runtime.Settings.GetInt("Bgm"));
        Assert.Equal(0, h.Runtime.Settings.GetInt("Sound"));
        Assert.Equal(VibrationSetting.low, Global.instance!.vibration!.vibrationSetting);
        // With sound off the call must add nothing to the list of played sounds, so the count is
        // compared before and after it.
        var played = Audio(h).Played.Count;
        GameSound.Play(h.Runtime, "MergeCards4");
        Assert.Equal(played, Audio(h).Played.Count);
        Press(h, "settings.close");
        h.Runtime.Shutdown();

        var again = Home();
        Assert.Null(Audio(again).Music); // the home screen starts no music while it is off
        var ui = OpenSettings(again);
        Assert.False(ui.musicToggle!.IsOn);
        Assert.False(ui.soundToggle!.IsOn);
        Assert.False(ui.eventLogToggle!.IsOn);
        Assert.Equal(VibrationSetting.low, Global.instance!.vibration!.vibrationSetting);
        Assert.Equal(SettingsUI.Off, ui.lblMusic!.Color);

        // and back on: the music starts again and the next sound plays
        Press(again, "settings.music");
        Press(again, "settings.sound");
        Assert.Equal("Bgm", Audio(again).Music);
        GameSound.Play(again.Runtime, "MergeCards4");
        // The last entry is the sound just requested, which shows that the switch took effect
        // without another restart.
        Assert.Equal("MergeCards4", Audio(again).Played[^1]);
    }

    /// <summary>
    /// The switch governs only the file. The event is still raised and can be taken from the queue
    /// while the file's text stays as it was.
    /// </summary>
    [Fact]
    public void Nothing_reaches_the_event_log_file_while_its_switch_is_off()
    {
        var h = Home();
        var file = Path.Combine(_dir, "analytics.jsonl");
        OpenSettings(h);
        Press(h, "settings.eventlog");
        // Taken after the switch went off, so anything written up to that press is part of the
        // baseline.
        var before = File.ReadAllText(file);
        Press(h, "settings.info"); // reports "information"
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Contains(XAndro.instance!.jc!.TakeEvents(), e => e.Id == "information");

        Press(h, "info.close");
        Press(h, "settings.eventlog");
        Press(h, "settings.info");
        // Only the text added since the baseline is searched, so an earlier "information" entry
        // could not satisfy this.
        Assert.Contains("\"information\"", File.ReadAllText(file)[before.Length..]);
    }

    /// <summary>
    /// The link is tested in both directions: the switch sets the device flag, and a flag changed
    /// from elsewhere moves the switch on the next frame. Each change is followed by a restart to
    /// show that it was stored.
    /// </summary>
    [Fact]
    public void The_fullscreen_switch_and_the_device_flag_follow_each_other_and_are_kept_for_the_next_run()
    {
        var h = Home();
        Assert.False(h.Runtime.Device.Fullscreen);
        var ui = OpenSettings(h);
        Press(h, "settings.fullscreen");
        Assert.True(h.Runtime.Device.Fullscreen);

        // the next run opens full screen, its switch on
        h = Home();
        Assert.True(h.Runtime.Device.Fullscreen);
        ui = OpenSettings(h);
        Assert.True(ui.fullscreenToggle!.IsOn);
        h.Runtime.Device.Fullscreen = false; // F11 in the window
        h.Host.Frames(1);
        Assert.False(ui.fullscreenToggle!.IsOn);

        // and F11's change is kept too
        h = Home();
        Assert.False(h.Runtime.Device.Fullscreen);
        Assert.Equal(0, h.Runtime.Settings.GetInt("Fullscreen"));
    }

    /// <summary>
    /// Checked in both directions, since storing only the change to on would pass the first half.
    /// Motion.Reduced must follow the switch at once, without a restart.
    /// </summary>
    [Fact]
    public void The_reduce_motion_switch_is_stored_and_shows_its_value_in_the_next_run()
    {
        var h = Home();
        var ui = OpenSettings(h);
        Assert.False(ui.reduceMotionToggle!.IsOn);
        Assert.False(Motion.Reduced(h.Runtime));
        Press(h, SettingsUI.ReduceMotionSwitch);
        Assert.Equal(1, h.Runtime.Settings.GetInt(PrefsManager.ReduceMotion.Name));
        Assert.True(Motion.Reduced(h.Runtime));

        h = Home();
        Assert.True(OpenSettings(h).reduceMotionToggle!.IsOn);
        Press(h, SettingsUI.ReduceMotionSwitch);
        Assert.Equal(0, h.Runtime.Settings.GetInt(PrefsManager.ReduceMotion.Name));
    }

    /// <summary>
    /// A stored 0 starts at high. The presses then give low (one pulse), off (none, so the count
    /// stays 1) and high again (a second pulse), hence the counts 1, 1, 2.
    /// </summary>
    [Fact]
    public void Cycling_the_haptics_goes_high_low_off_and_is_felt_after_the_first_and_third_press()
    {
        var h = Home(rt => rt.Settings.SetInt(VibrationManager.LevelKey, 0));
        var v = Global.instance!.vibration!;
        var felt = new List<HapticTypes>();
        v.Played += felt.Add;
        var levels = new List<VibrationSetting>();
        var feltAfter = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            v.CycleVibration();
            levels.Add(v.vibrationSetting);
            feltAfter.Add(felt.Count);
        }
        Assert.Equal(new[] { VibrationSetting.low, VibrationSetting.off, VibrationSetting.high }, levels);
        Assert.Equal(new[] { 1, 1, 2 }, feltAfter);
        Assert.All(felt, t => Assert.Equal(HapticTypes.MediumImpact, t));
    }

    /// <summary>
    /// The null row stands for no pulse at all. HapticTypes.None is also sent at every level and
    /// must never reach Played, or the list would hold one entry too many.
    /// </summary>
    [Theory]
    [InlineData(VibrationSetting.high, HapticTypes.HeavyImpact)]
    [InlineData(VibrationSetting.low, HapticTypes.MediumImpact)]
    [InlineData(VibrationSetting.off, null)]
    public void A_2048_is_felt_by_the_level(VibrationSetting level, HapticTypes? expected)
    {
        var h = Home();
        var v = Global.instance!.vibration!;
        v.vibrationSetting = level;
        var felt = new List<HapticTypes>();
        v.Played += felt.Add;
        v.Vibrate2048();
        v.Vibrate(HapticTypes.None);
        Assert.Equal(expected is null ? Array.Empty<HapticTypes>() : new[] { expected.Value }, felt);
    }

    /// <summary>
    /// The values are stored before boot because the screen has to pick them up as it is built. The
    /// best score is compared through ToDisplay, so the expectation follows the game's own number
    /// format.
    /// </summary>
    [Fact]
    public void The_home_screen_shows_the_stored_level_scores_and_badge_colour()
    {
        var h = Home(rt =>
        {
            rt.Settings.SetInt("Level", 3);
            rt.Settings.SetString("LevelColor", LevelColor.ToText(new Color(0.25f, 0.5f, 1f)));
            rt.Settings.SetInt("HighScore", 12345);
            rt.Settings.SetInt("CurrentScore", 640);
        });
        var flow = Global.instance!.LevelManager!;
        Assert.Equal("3", flow.lblLevel!.Text);
        Assert.Equal(new Color(0.25f, 0.5f, 1f), flow.lblLevelBG!.Color);
        Assert.Equal(12345.ToDisplay(), flow.lblHighScore!.Text);
        Assert.Equal("640", flow.score!.Text);
        Assert.True(flow.tip!.ActiveSelf);
    }

    [Fact]
    public void While_the_guided_game_is_due_the_badge_is_white_and_the_tip_hidden()
    {
        // Home is not used here because it runs two frames, by which time the guided game would
        // have taken over. The run is added to the list by hand so that Dispose still shuts it
        // down.
        var h = new GameHarness(dataDir: _dir, startScene: HomeScene.Name, firstLaunch: true,
            beforeBoot: rt => rt.Settings.SetString("LevelColor", LevelColor.ToText(new Color(0.25f, 0.5f, 1f))));
        _harnesses.Add(h);
        var flow = h.All<LevelManager>().Single();
        h.Host.Step(); // the home screen's first frame, before the guided game takes over
        Assert.Equal(Color.White, flow.lblLevelBG!.Color);
        Assert.False(flow.tip!.ActiveSelf);
    }

    /// <summary>
    /// An empty string means nothing was stored and gives white silently. Cut-off JSON, missing
    /// channels, an array and a channel that is not a number also give white, but with a warning.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("{\"r\":1", true)]
    [InlineData("{\"r\":1,\"g\":1}", true)]
    [InlineData("[1,2,3]", true)]
    [InlineData("{\"r\":\"red\",\"g\":0,\"b\":0,\"a\":1}", true)]
    public void A_stored_badge_colour_that_does_not_read_shows_white(string text, bool warns)
    {
        var log = new Log { EchoToConsole = false };
        Assert.Equal(Color.White, LevelColor.Parse(text, log));
        Assert.Equal(warns, log.Warnings.Any());
    }
}
