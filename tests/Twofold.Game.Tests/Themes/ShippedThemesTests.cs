/*
 * Loads the shipped themes through the real loader and holds them to limits on contrast, card
 * colour difference, unlock levels and stored ids. Most tests read the one static Shipped set and
 * measure with ColourVision; the last one boots a game and measures the colours that reach the
 * screen. Tests over many themes put the theme's name in the message, so that a failure points at
 * the asset to change.
 */
using Twofold.Engine;
using static Twofold.Game.Tests.Themes.ThemeFixtures;

namespace Twofold.Game.Tests.Themes;

/// <summary>The themes the game ships with: readable, varied, and unlocking over the whole level table.</summary>
public class ShippedThemesTests
{
    /// <summary>Ids of the themes shipped before; players' stored choices and unlock marks name them.</summary>
    private static readonly string[] StoredIds =
    {
        "8dd443318687c00", "8dd4436de00de00", "8dd4ab5d637de00", "8dd5134f2322400",
        "8dd59c3232b1800", "8dd5f4da2819400", "8dd646358277800",
    };

    private const string HighContrast = "8dd4436de00de00";     // Beacon
    private const string ColourBlindSafe = "8dd6a1f04c3b600";  // Clearview
    /// <summary>CIEDE2000 difference above which two card colours tell apart at a glance, not side by side only.</summary>
    private const double ClearlyApart = 12;
    /// <summary>Levels of the player's level table.</summary>
    private const int TopLevel = 20;

    private static ThemeSettings Load()
    {
        var log = Quiet();
        return ThemeSettingsLoader.Load(new ResourceStore(ResourceRoot, log), log);
    }

    /// <summary>
    /// Loaded once and shared by the tests, which must therefore only read it.
    /// </summary>
    private static readonly ThemeSettings Shipped = Load();
    private static List<Theme> Themes => Shipped.Themes;

    private static IEnumerable<int> Values => Enumerable.Range(0, ThemeSettingsLoader.ValueCount);

    /// <summary>
    /// The number printed on the card at a colour index: index 0 is 2, index 10 is 2048.
    /// </summary>
    private static string Card(int index) => (2 << index).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Every_number_reads_on_its_card_and_every_power_up_icon_on_its_disc()
    {
        // Faults are gathered rather than asserted one by one, so a single run lists every card
        // and icon that falls short.
        var faults = new List<string>();
        foreach (var t in Themes)
        {
            foreach (var i in Values)
            {
                var ratio = ColourVision.Contrast(t.GetBodyColor(i), t.GetFontColor(i));
                if (ratio < 4.5) faults.Add($"{t.themeName} {Card(i)}: {ratio:0.00}:1");
            }
            // an icon is a picture, not text: 3:1 is the bar for graphics
            var icon = ColourVision.Contrast(t.powerUpIcoColor, t.powerUpBgColor);
            if (icon < 3) faults.Add($"{t.themeName} power-up icon: {icon:0.00}:1");
        }
        Assert.True(faults.Count == 0, "below the bar: " + string.Join("; ", faults));
    }

    [Fact]
    public void Ten_themes_or_more_each_its_own_with_a_dark_and_a_high_contrast_one()
    {
        Assert.True(Themes.Count >= 10, $"{Themes.Count} themes");
        Assert.Equal(Themes.Count, Themes.Select(t => t.themeName).Distinct().Count());
        // Joins each theme's body colours into one string, so two themes with different names but
        // the same cards count as copies.
        Assert.Equal(Themes.Count, Themes.Select(t => string.Join(",", t.cardBodyColor)).Distinct().Count());
        foreach (var t in Themes)
        {
            // Within a theme no two values may share a body colour.
            Assert.Equal(ThemeSettingsLoader.ValueCount, t.cardBodyColor.Distinct().Count());
            Assert.NotEqual(t.PrimaryColor, t.SecondaryColor);
            foreach (var kind in new[] { CardType.Refresh, CardType.Discard, CardType.Undo, CardType.Bonus, CardType.Wild, CardType.Multiplier, CardType.Bomby })
                Assert.True(t.GetPowerUpIcoByCard(kind) is not null, $"{t.themeName} has no {kind} icon");
        }

        Assert.Contains(Themes, t => t.HasDarkBackground());
        var strong = Shipped.GetTheme(HighContrast)!;
        // Comparing the id makes the test fail if the lookup answers with some other theme, whose
        // colours would then be measured by mistake.
        Assert.Equal(HighContrast, strong.UID);
        // The high contrast theme is held to 7:1 on every card, against 4.5:1 for the others.
        Assert.All(Values, i => Assert.True(ColourVision.Contrast(strong.GetBodyColor(i), strong.GetFontColor(i)) >= 7, Card(i)));
    }

    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void The_colour_blind_safe_theme_keeps_all_its_cards_apart(Vision vision)
    {
        var theme = Shipped.GetTheme(ColourBlindSafe)!;
        Assert.Equal(ColourBlindSafe, theme.UID);
        // Starts at the largest double, so the first pair measured always replaces it. The closest
        // pair is kept for the failure message.
        var closest = (From: 0, To: 0, DeltaE: double.MaxValue);
        // The difference is the same both ways round, so each pair is measured once, with j above
        // i.
        foreach (var i in Values)
            foreach (var j in Values.Where(j => j > i))
            {
                var d = ColourVision.DeltaE2000(theme.GetBodyColor(i), theme.GetBodyColor(j), vision);
                if (d < closest.DeltaE) closest = (i, j, d);
            }
        Assert.True(closest.DeltaE >= ClearlyApart,
            $"{vision}: {Card(closest.From)} and {Card(closest.To)} are only {closest.DeltaE:0.0} apart");
    }

    [Fact]
    public void Themes_unlock_across_the_level_table_and_some_by_video()
    {
        // Themes with level 0 and no video mark are left out, as they wait for nothing.
        var byLevel = Themes.Where(t => !t.VideoUnlock && t.UnLockLevel > 0).ToList();
        foreach (var t in byLevel)
        {
            Assert.InRange(t.UnLockLevel, 1, TopLevel);
            Assert.Equal(new UnlockData(UnlockType.level, t.UnLockLevel), t.UnlockRequirement);
        }
        // every quarter of the table opens something, the last level included
        foreach (var quarter in new[] { 1, 6, 11, 16 })
            Assert.Contains(byLevel, t => t.UnLockLevel >= quarter && t.UnLockLevel < quarter + 5);
        Assert.Contains(byLevel, t => t.UnLockLevel == TopLevel);

        // a video theme is locked by its mark alone, so it must not wait for a level too
        var byVideo = Themes.Where(t => t.VideoUnlock).ToList();
        Assert.True(byVideo.Count >= 2, $"{byVideo.Count} video themes");
        Assert.All(byVideo, t => Assert.Equal(0, t.UnLockLevel));

        // The default theme must be free of both locks, level and video, so that it is open to a
        // new player.
        var fallback = Shipped.GetDefaultTheme()!;
        Assert.Equal(0, fallback.UnLockLevel);
        Assert.False(fallback.VideoUnlock);
        // so that a broken asset does not cost the player the default theme's marks
        Assert.Equal(ThemeSettingsLoader.BuiltInUID, fallback.UID);
    }

    [Fact]
    public void Ids_that_saves_may_hold_still_name_their_themes()
    {
        // Add to the stored ids when themes ship, but do not change or remove one: a save that
        // names it would no longer find its theme.
        foreach (var id in StoredIds) Assert.Equal(id, Shipped.GetTheme(id)!.UID);
    }

    [Fact]
    public void In_the_game_every_theme_keeps_the_score_and_the_card_numbers_readable()
    {
        using var h = new GameHarness();
        // The columns hold the values 1 to 11 between them, so every card colour is on the board
        // at once. The count of distinct values below fails if one goes missing.
        h.SetBoard(new[] { ",10,9,8,7,6", ",1,2,3,4,5", ",11", "" }, ",2,3");
        var selector = Global.instance!.themes!;
        var hud = Global.instance!.GUIMan!;
        var camera = h.Runtime.MainCamera!;

        foreach (var theme in selector.GetThemeSettings().Themes)
        {
            selector.SetTheme(theme);
            // Gives the new theme two frames to reach the camera, the score and the cards before
            // their colours are read.
            h.Host.Frames(2);

            Assert.Equal(theme.PrimaryColor, camera.Background);
            var score = ColourVision.Contrast(hud.scoreText[0].Color, camera.Background);
            Assert.True(score >= 4.5, $"{theme.themeName}: score at {score:0.00}:1");
            // Cards without a positive value or with their number hidden have no number to read.
            var cards = h.All<Card>().Where(c => c.value > 0 && c.text is { Enabled: true }).ToList();
            Assert.Equal(ThemeSettingsLoader.ValueCount, cards.Select(c => c.value).Distinct().Count());
            foreach (var card in cards)
            {
                // Reads the colours from the live card, not from the theme, so a card that missed
                // the change of theme is caught as well.
                var ratio = ColourVision.Contrast(card.text!.Color, card.body!.Color);
                Assert.True(ratio >= 4.5, $"{theme.themeName} {Card(card.value - 1)}: {ratio:0.00}:1");
            }
        }
    }
}
