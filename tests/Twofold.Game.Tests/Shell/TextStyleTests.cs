/*
 * Checks the look shared by all screens: text sizes and case, dimmed switch captions, and contrast
 * between inks, badges, discs and tables. Boot starts one game on a chosen scene and disposes the
 * previous one, and Everything gathers components from it, inactive ones included, so panels that
 * are closed are checked as well. The contrast tests rest on LevelColor.Contrast, which has a test
 * of its own against known ratios. LevelColours runs before any game exists and reads the level
 * colours straight from the shipped resources.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>One look for the texts and controls of every screen, whatever the theme.</summary>
public sealed class TextStyleTests : IDisposable
{
    /// <summary>
    /// The one game a test has running; Boot replaces it and Dispose ends the last one.
    /// </summary>
    private GameHarness? _h;

    public void Dispose() => _h?.Dispose();

    private GameHarness Boot(string scene, Action<Runtime>? beforeBoot = null)
    {
        _h?.Dispose();
        _h = new GameHarness(startScene: scene, dev: true, popups: true, beforeBoot: beforeBoot);
        _h.Host.Frames(2);
        return _h;
    }

    /// <summary>
    /// Inactive objects count too, so a panel need not be opened for its texts to be checked.
    /// </summary>
    private static List<T> Everything<T>(GameHarness h) where T : class
    {
        var all = new List<T>();
        h.Runtime.FindObjectsOfType(all, includeInactive: true);
        return all;
    }

    /// <summary>
    /// Captions made only of digits or symbols have no case to check and are left out by this.
    /// </summary>
    private static bool HasLetters(string s) => s.Any(char.IsLetter);

    [Theory]
    [InlineData(HomeScene.Name)]
    [InlineData(GameScene.Name)]
    [InlineData(FailScene.Name)]
    public void Titles_buttons_and_captions_each_have_one_size_and_titles_and_buttons_one_case(string scene)
    {
        var h = Boot(scene);
        // the video overlay is made when a video starts
        if (scene == GameScene.Name) Advertising.ShowRewardedAd("test", _ => 0);
        h.Host.Frames(2);
        var texts = Everything<TextRenderer>(h);

        var titles = texts.Where(t => t.Owner.Name == "Title").ToList();
        // Assert.All passes on an empty list, so without this a renamed "Title" object would turn
        // the check below into no check.
        Assert.NotEmpty(titles);
        // a long title shrinks to fit its panel rather than run off it
        Assert.All(titles, t => Assert.Equal((t.Text, UiKit.TitleSize, UiKit.TitleWidth), (t.Text.ToUpperInvariant(), t.FontSize, t.MaxWidth)));

        // Only direct children named "Label" count as captions. OfType drops the null that
        // GetComponent gives for a label without a text.
        var captions = Everything<UiButton>(h)
            .SelectMany(b => b.Owner.Transform.Children.Where(c => c.Owner.Name == "Label").Select(c => c.Owner.GetComponent<TextRenderer>()))
            .OfType<TextRenderer>().Where(t => HasLetters(t.Text)).ToList();
        Assert.NotEmpty(captions);
        // Comparing the text with its own upper-case form in one tuple with the size makes a
        // failure show both at once.
        Assert.All(captions, t => Assert.Equal((t.Text, UiKit.ButtonTextSize), (t.Text.ToUpperInvariant(), t.FontSize)));

        foreach (var look in Everything<SwitchLook>(h))
            Assert.Equal(UiKit.CaptionSize, look.caption!.FontSize);
    }

    /// <summary>
    /// Each switch is set directly and given a frame to redraw. The lit colour is read from the
    /// same caption first, so the test needs no fixed colours, only a lower red value when off.
    /// </summary>
    [Fact]
    public void A_switch_off_dims_its_caption_whichever_switch_it_is()
    {
        var h = Boot(HomeScene.Name);
        Assert.True(h.Host.Press(LevelManager.SettingsButton));
        h.Host.Frames(2);
        foreach (var id in new[] { SettingsUI.EventLogSwitch, SettingsUI.FullscreenSwitch, SettingsUI.MusicSwitch })
        {
            var look = Everything<SwitchLook>(h).Single(l => l.target!.Id == id);
            look.target!.IsOn = true;
            h.Host.Frames(1);
            var lit = look.caption!.Color;
            look.target.IsOn = false;
            h.Host.Frames(1);
            Assert.True(look.caption.Color.R < lit.R, $"{id}'s caption stays {lit} when off");
        }
    }

    /// <summary>
    /// xUnit calls this without a test instance, so it is static and loads the config with its own
    /// log. White is added to the configured colours, as it is the badge's fallback.
    /// </summary>
    public static TheoryData<string> LevelColours()
    {
        var data = new TheoryData<string> { "#FFFFFF" };
        var log = new Log();
        var config = LevelConfig.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"), log), log);
        foreach (var c in config.LevelColors) data.Add(ToHex(c));
        return data;
    }

    /// <summary>
    /// Channels from 0 to 1 become two hex digits each: 0.5 gives 127.5, which rounds to 128 and
    /// prints as 80. Alpha is dropped.
    /// </summary>
    private static string ToHex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    [Theory]
    [MemberData(nameof(LevelColours))]
    public void The_level_badges_digits_reach_four_and_a_half_to_one_on_every_level_colour(string hex)
    {
        var colour = Color.FromHex(hex);
        var h = Boot(HomeScene.Name, rt => rt.Settings.SetString("LevelColor", LevelColor.ToText(colour)));
        var home = h.Runtime.FindObjectOfType<LevelManager>()!;
        var ratio = LevelColor.Contrast(home.lblLevel!.Color, home.lblLevelBG!.Color);
        Assert.True(ratio >= LevelColor.MinContrast, $"the home badge's digits reach {ratio:0.00}:1 on {hex}");

        // the level-up badge and the bar's discs pick their ink alike
        var popup = h.Runtime.FindObjectOfType<LevelUpPanel>(includeInactive: true);
        // The popup is looked for among inactive objects and skipped if the scene has none.
        if (popup is not null)
        {
            popup.SetData(CardType.Normal);
            Assert.True(LevelColor.Contrast(popup.CurrentLevel!.Color, popup.CurrentImage!.Color) >= LevelColor.MinContrast);
        }
        // The bar needs no scene: it is built bare with just the two texts that take the ink.
        var bar = new LevelPanel { CurrentLevel = new TextRenderer(), NextLevel = new TextRenderer() };
        bar.SetCurrentLevel(3, colour, colour);
        Assert.True(LevelColor.Contrast(bar.CurrentLevel.Color, colour) >= LevelColor.MinContrast);
    }

    /// <summary>
    /// Black on white gives (1 + 0.05) / (0 + 0.05) = 21, and equal colours give 1. Both sides are
    /// rounded to one decimal, so 3.26 is compared as 3.3.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#2471A3", "#FFFFFF", 5.3)]
    [InlineData("#2471A3", "#1A1A24", 3.26)]
    [InlineData("#777777", "#777777", 1.0)]
    public void The_contrast_ratio_is_the_usual_one(string a, string b, double ratio) =>
        Assert.Equal(ratio, LevelColor.Contrast(Color.FromHex(a), Color.FromHex(b)), 1);

    /// <summary>
    /// The discs are collected once and reused, so each must take its new colour from SetTheme
    /// within the two frames that follow.
    /// </summary>
    [Fact]
    public void Every_theme_keeps_the_round_buttons_discs_apart_from_its_table()
    {
        var h = Boot(GameScene.Name);
        var selector = Global.instance!.themes!;
        var discs = Everything<RoundButtonDisc>(h);
        Assert.True(discs.Count >= 5, "the round buttons beside the board have discs");
        foreach (var theme in selector.GetThemeSettings().Themes)
        {
            selector.SetTheme(theme);
            h.Host.Frames(2);
            var table = theme.PrimaryColor;
            foreach (var d in discs)
            {
                var c = d.disc!.Color;
                // A disc may be translucent, so its colour is first blended over the table: a
                // channel of 0.2 under a disc of 1.0 at alpha 0.25 is seen as 0.4. Comparing the
                // raw disc colour would overstate how far a faint disc stands out.
                var seen = new Color(table.R + (c.R - table.R) * c.A, table.G + (c.G - table.G) * c.A, table.B + (c.B - table.B) * c.A);
                var ratio = LevelColor.Contrast(seen, table);
                Assert.True(ratio >= 1.4, $"{d.Owner.Name}'s disc stands {ratio:0.00}:1 from {theme.themeName}'s table");
            }
        }
    }
}
