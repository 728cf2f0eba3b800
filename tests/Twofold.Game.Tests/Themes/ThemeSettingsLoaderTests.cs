/*
 * Checks how ThemeSettingsLoader turns the theme asset into ThemeSettings, and what it does when
 * the asset is damaged. Load goes through a ResourceStore, while Parse takes the text directly, so
 * most malformed cases need no files. Damage is handled at three levels: a bad picture is mended
 * within its theme, a bad theme is skipped, and the built-in theme takes over when no usable theme
 * is left. Each of these leaves a warning in the log, which the tests read alongside the result.
 */
using Twofold.Engine;
using static Twofold.Game.Tests.Themes.ThemeFixtures;

namespace Twofold.Game.Tests.Themes;

public class ThemeSettingsLoaderTests
{
    /// <summary>
    /// The store and the loader share one log, so an empty warning list covers both the reading and
    /// the parsing.
    /// </summary>
    private static ThemeSettings Shipped(Log log) => ThemeSettingsLoader.Load(new ResourceStore(ResourceRoot, log), log);

    [Fact]
    public void Shipped_asset_loads_without_a_warning_and_every_theme_can_draw_every_card()
    {
        var log = Quiet();
        var settings = Shipped(log);

        Assert.Empty(log.Warnings);
        Assert.False(settings.IsFallback);
        // UIDs must be unique because lookup and the stored choice depend on them; a repeated one
        // makes the distinct count smaller.
        Assert.Equal(settings.Themes.Count, settings.Themes.Select(t => t.UID).Distinct().Count());
        var known = Sprites.All.ToHashSet();
        foreach (var t in settings.Themes)
        {
            // One colour for each card from "2" to "2048". The loader would also accept a single
            // shared colour, so this is a stricter demand on the shipped themes.
            Assert.Equal(11, t.cardBodyColor.Length);
            Assert.Equal(11, t.cardNumberColor.Length);
            foreach (var kind in new[] { CardType.Wild, CardType.Undo, CardType.Bomby })
                Assert.Contains(t.GetPowerUpIcoByCard(kind)!, known);
            Assert.Contains(t.cardBody!, known);
            Assert.Contains(t.cardBack!, known);
            Assert.NotEqual("", t.themeName);
        }
    }

    /// <summary>
    /// A theme the loader accepts as it stands, with one-entry colour arrays and known pictures. It
    /// is spliced into a larger asset below.
    /// </summary>
    private const string Good = """
        { "themeName": "Good", "UID": "good", "cardBodyColor": ["#112233"], "cardNumberColor": ["#FFFFFF"],
          "cardBody": "card.body", "cardBack": "card.back", "wildIco": "icon.wild", "undoIco": "icon.undo", "bombyIco": "icon.bomb" }
        """;

    /// <summary>
    /// The cases go from unreadable text, through a wrong root or empty list, to a lone theme with
    /// one fault: no UID, a colour not in hex, three colours where 1 or 11 fit, a missing colour
    /// array, or text for a number. Skipping the only theme leaves none, so these end in the
    /// fallback too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("""{ "Themes": [] }""")]
    [InlineData("""{ "Themes": [ 42 ] }""")]
    [InlineData("""{ "Themes": [ { "themeName": "No id", "cardBodyColor": ["#FFFFFF"], "cardNumberColor": ["#000000"] } ] }""")]
    [InlineData("""{ "Themes": [ { "UID": "a", "cardBodyColor": ["red"], "cardNumberColor": ["#000000"] } ] }""")]
    [InlineData("""{ "Themes": [ { "UID": "a", "cardBodyColor": ["#FFFFFF", "#EEEEEE", "#DDDDDD"], "cardNumberColor": ["#000000"] } ] }""")]
    [InlineData("""{ "Themes": [ { "UID": "a", "cardBodyColor": ["#FFFFFF"] } ] }""")]
    [InlineData("""{ "Themes": [ { "UID": "a", "UnLockLevel": "high", "cardBodyColor": ["#FFFFFF"], "cardNumberColor": ["#000000"] } ] }""")]
    public void A_malformed_asset_gives_the_built_in_theme_with_a_warning(string text)
    {
        var log = Quiet();
        var settings = ThemeSettingsLoader.Parse(text, log);

        Assert.True(settings.IsFallback);
        var theme = Assert.Single(settings.Themes);
        // The fallback's default UID must point at its own theme, or looking up the default would
        // give null.
        Assert.Same(theme, settings.GetDefaultTheme());
        Assert.Equal(11, theme.cardBodyColor.Length);
        Assert.Contains(log.Warnings, w => w.StartsWith("ThemeSettings:") && w.Contains("built-in"));
    }

    [Fact]
    public void A_missing_asset_gives_the_built_in_theme_with_a_warning()
    {
        var log = Quiet();
        // The folder is never created, so the store has nothing to find.
        var empty = Path.Combine(Path.GetTempPath(), "twofold-no-resources-" + Guid.NewGuid().ToString("n"));
        var settings = ThemeSettingsLoader.Load(new ResourceStore(empty, log), log);
        Assert.True(settings.IsFallback);
        Assert.Contains(log.Warnings, w => w.Contains("missing") && w.Contains("built-in"));
    }

    [Fact]
    public void A_bad_theme_is_skipped_and_the_good_ones_stay()
    {
        var log = Quiet();
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stay literal.
        var settings = ThemeSettingsLoader.Parse($$"""
            { "defaultThemeUID": "bad",
              "Themes": [
                { "themeName": "Bad", "UID": "bad", "cardBodyColor": ["#FFFFFF"], "cardNumberColor": ["#00000G"] },
                {{Good}},
                { "themeName": "Twin", "UID": "good", "cardBodyColor": ["#FFFFFF"], "cardNumberColor": ["#000000"] } ] }
            """, log);

        Assert.False(settings.IsFallback);
        // Of three entries one remains: "#00000G" is not a hex colour, and the two that share the
        // UID "good" count as one.
        Assert.Equal("good", Assert.Single(settings.Themes).UID);
        // The asset names "bad" as the default, but that theme was skipped, so the default moves
        // to one that was kept.
        Assert.Equal("good", settings.defaultThemeUID);
        var warnings = log.Warnings.ToList();
        Assert.Contains(warnings, w => w.Contains("\"Bad\"") && w.Contains("skipped"));
        Assert.Contains(warnings, w => w.Contains("repeats the UID"));
        Assert.Contains(warnings, w => w.Contains("defaultThemeUID"));
    }

    [Fact]
    public void Missing_or_unknown_pictures_are_mended_with_a_warning()
    {
        var log = Quiet();
        var settings = ThemeSettingsLoader.Parse("""
            { "defaultThemeUID": "p", "Themes": [ {
                "themeName": "Pictures", "UID": "p", "cardBodyColor": ["#FFFFFF"], "cardNumberColor": ["#000000"],
                "undoIco": "icon.undo", "bombyIco": "icon.bomb", "wildIco": "wild.png",
                "refreshIco": "refresh.png", "cardSmallIco": ["icon.star", "nope"], "cardBigIco": ["nope"] } ] }
            """, log);

        var t = Assert.Single(settings.Themes);
        // Pictures a card cannot be drawn without are replaced by a standard sprite, whether the
        // name is unknown, as for wildIco, or absent, as for cardBody and cardBack. An unknown
        // refreshIco just becomes null.
        Assert.Equal(Sprites.IconWild, t.wildIco);
        Assert.Equal(Sprites.CardBody, t.cardBody);
        Assert.Equal(Sprites.CardBack, t.cardBack);
        Assert.Null(t.refreshIco);
        Assert.Empty(t.cardSmallIco);      // two entries fit no card count
        // One entry is a valid length, so the array keeps its slot and only the unknown name in it
        // becomes null.
        Assert.Null(Assert.Single(t.cardBigIco));
        // Six warnings match the six fields mended above. The discardIco left out of the asset
        // adds none.
        Assert.Equal(6, log.Warnings.Count());
    }
}
