using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>The screens around the board and the panels wear the theme in use, light or dark.</summary>
public class ThemedScreenTests
{
    [Theory]
    [InlineData("8dd443318687c00", false)]  // Paperlight: a light background, dark text
    [InlineData("8dd5134f2322400", true)]   // Night Tide: a dark one, white text
    public void Home_and_its_settings_panel_follow_the_theme(string uid, bool dark)
    {
        using var h = new GameHarness(startScene: HomeScene.Name, beforeBoot: rt =>
        {
            rt.Settings.SetInt("Level", 5);
            rt.Settings.SetString("Theme", uid);
        });
        h.Host.Frames(2);
        var theme = Global.instance!.themes!.GetCurrentTheme()!;
        Assert.Equal(uid, theme.UID);
        Assert.Equal(dark, theme.HasDarkBackground());

        Assert.Equal(theme.PrimaryColor.WithAlpha(1f), h.Runtime.MainCamera!.Background);
        var best = h.All<TextRenderer>().Single(t => t.Owner.Name == "Best");
        Assert.Equal(dark, best.Color.Luminance > 0.5f);

        Assert.True(h.Host.Press(LevelManager.SettingsButton));
        var body = h.All<ThemedPanel>().Single(p => p.Owner.ActiveInHierarchy && p.Owner.Transform.Parent!.Owner.Name == "settings").body!;
        Assert.Equal(ThemedLook.PanelBody(theme), body.Color);
        Assert.NotEqual(UiKit.PanelColor, body.Color);
        // dark enough under its white text on either theme, and opaque
        Assert.True(body.Color.Luminance < 0.35f, $"panel luminance {body.Color.Luminance:0.00}");
        Assert.Equal(1f, body.Color.A);
    }

    [Fact]
    public void A_new_player_s_home_shows_level_1_from_its_first_picture()
    {
        using var h = new GameHarness(startScene: HomeScene.Name, firstLaunch: true);
        var level = h.All<TextRenderer>().Single(t => t.Owner.Name == "Level");
        Assert.Equal("1", level.Text);
        h.Host.Frames(2);
        Assert.Equal("1", level.Text);
    }
}
