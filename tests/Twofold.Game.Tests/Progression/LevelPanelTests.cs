using Twofold.Game;

namespace Twofold.Game.Tests.Progression;

/// <summary>The level bar of the game screen, as a merge moves it.</summary>
public class LevelPanelTests
{
    [Fact]
    public void The_bar_eases_up_to_the_level_s_share_drops_at_once_on_a_level_up_and_labels_both_levels()
    {
        using var h = new GameHarness();
        var levels = LevelSystem.instance!;
        var panel = levels.LevelPanel!;
        var next = (int)LevelConfig.instance!.Levels[6].XP;
        levels.XPCount = next / 2;
        levels.SetCurrentLevel(7);
        h.Host.Step();

        Assert.Equal(("7", "8"), (panel.CurrentLevel!.Text, panel.NextLevel!.Text));
        Assert.Equal(levels.GetLevelColor(6), panel.CurrentImage!.Color);
        Assert.Equal(levels.GetLevelColor(6), panel.ProgressImage!.Color);
        Assert.Equal(levels.GetLevelColor(7), panel.NextImage!.Color);
        Assert.Equal($"{(next / 2).ToDisplay()} / {next.ToDisplay()}", panel.Points!.Text);

        // on its way up: part of the way after a frame, there within a few seconds, never past it
        var first = panel.Progress!.Value;
        Assert.InRange(first, 0.001f, 0.49f);
        Assert.True(h.Host.RunUntil(() => !panel.updating, 5f));
        Assert.Equal(0.5f, panel.Progress.Value, 3);
        Assert.Equal(panel.Progress.Value * LevelPanel.TrackWidth, panel.ProgressImage.Size.X, 3);

        levels.AddScore(next);
        h.Host.Step();
        Assert.Equal(0f, panel.Progress.Value);
        Assert.False(panel.ProgressImage.Enabled);
        Assert.Equal(("8", "9"), (panel.CurrentLevel.Text, panel.NextLevel.Text));
        Assert.Equal(levels.GetLevelColor(7), panel.CurrentImage.Color);
    }

    [Fact]
    public void The_empty_track_follows_the_theme_s_background()
    {
        // Beacon, black; the theme is announced once, so the bar of the next game must ask for it
        using var h = new GameHarness(beforeBoot: rt => rt.Settings.SetString("Theme", "8dd4436de00de00"));
        var selector = Global.instance!.themes!;
        Assert.True(selector.GetCurrentTheme()!.HasDarkBackground());
        Assert.True(h.Host.Press(LevelManager.RestartButton));
        Assert.True(h.Host.Press(LevelManager.ConfirmButton));
        h.Host.Step();
        Assert.True(h.Driver.WaitIdle());
        var track = LevelSystem.instance!.LevelPanel!.Track!;
        Assert.True(track.Color.R > 0.5f);
        foreach (var theme in selector.GetThemeSettings().Themes)
        {
            selector.SetTheme(theme);
            h.Host.Frames(2);
            // light ink on a dark background, dark ink on a light one
            Assert.Equal(theme.HasDarkBackground(), track.Color.R > 0.5f);
        }
    }
}
