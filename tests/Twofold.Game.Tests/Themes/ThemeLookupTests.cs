/*
 * Checks what a Theme answers when the game asks it for colours, icons, lock state and unlock
 * progress, and how ThemeSettings picks a theme by UID. Most tests build a theme in memory through
 * ThemeFixtures, call one getter and compare the result, so no shipped asset is read. Tests about
 * levels or progress first tie the theme to a settings object, because the theme reads its level,
 * counters and log through that link. The fixture's Settings helper already binds once with no
 * preferences, and tests that need a store or a log of their own bind again.
 */
using System.Globalization;
using Twofold.Engine;
using static Twofold.Game.Tests.Themes.ThemeFixtures;

namespace Twofold.Game.Tests.Themes;

public class ThemeLookupTests
{
    /// <summary>
    /// The index is the card's position in the doubling series, so 0 is "2" and 10 is "2048". An
    /// index outside 0 to 10 must neither throw nor clamp to the nearest entry.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]     // card "2"
    [InlineData(5, 5)]
    [InlineData(10, 10)]   // card "2048"
    [InlineData(11, -1)]   // outside the data: white or none
    [InlineData(-1, -1)]   // a base slot's value minus 1
    public void Eleven_entries_give_the_entry_of_the_value(int index, int expected)
    {
        var theme = Eleven();
        Assert.Equal(expected < 0 ? Color.White : Shade(expected), theme.GetBodyColor(index));
        // The fixture fills the font colours in reverse, so index 0 expects Shade(10) here and
        // Shade(0) for the body. A getter reading the wrong array would fail at every valid index
        // but 5, where the two meet.
        Assert.Equal(expected < 0 ? Color.White : Shade(10 - expected), theme.GetFontColor(index));
        Assert.Equal(expected < 0 ? null : $"small{expected}", theme.GetSmallIco(index));
        Assert.Equal(expected < 0 ? null : $"big{expected}", theme.GetBigIco(index));
    }

    /// <summary>
    /// An array of one entry is a shared value and skips the range check, so even -1 and 11 get
    /// entry 0. In the eleven-entry case the same two indexes give white or null.
    /// </summary>
    [Fact]
    public void A_single_entry_serves_every_value_and_an_empty_array_gives_white_or_none()
    {
        var single = Single();
        // A new Theme has empty per-value arrays, which must be readable without throwing.
        var empty = new Theme();
        foreach (var index in new[] { -1, 0, 5, 10, 11 })
        {
            Assert.Equal(single.cardBodyColor[0], single.GetBodyColor(index));
            Assert.Equal(Color.Black, single.GetFontColor(index));
            Assert.Equal(Sprites.IconStar, single.GetSmallIco(index));
            Assert.Equal(Sprites.Circle, single.GetBigIco(index));

            Assert.Equal(Color.White, empty.GetBodyColor(index));
            Assert.Equal(Color.White, empty.GetFontColor(index));
            Assert.Null(empty.GetSmallIco(index));
            Assert.Null(empty.GetBigIco(index));
        }
    }

    /// <summary>
    /// Each icon and colour is different, so a getter that returns a neighbour's field is caught.
    /// </summary>
    private static Theme PowerUps() => new()
    {
        refreshIco = "r", discardIco = "d", undoIco = "u", bonusIco = "b", wildIco = "w", multiplierIco = "m", bombyIco = "x",
        powerUpIcoColor = new Color(0.1f, 0.2f, 0.3f),
        powerUpBorderBg = Sprites.Circle,
        powerUpBorderColor = new Color(0.4f, 0.5f, 0.6f),
        powerUpBgColor = new Color(0.7f, 0.8f, 0.9f),
    };

    /// <summary>
    /// Refresh, Discard and Undo are drawn with a frame in the theme's power-up colours. The other
    /// kinds have at most an icon, with no border or background picture.
    /// </summary>
    [Theory]
    [InlineData(CardType.Refresh, "r", true)]
    [InlineData(CardType.Discard, "d", true)]
    [InlineData(CardType.Undo, "u", true)]
    [InlineData(CardType.Bonus, "b", false)]
    [InlineData(CardType.Wild, "w", false)]
    [InlineData(CardType.Multiplier, "m", false)]
    [InlineData(CardType.Bomby, "x", false)]
    [InlineData(CardType.Normal, null, false)]
    [InlineData((CardType)7, null, false)]
    public void Power_up_getters_by_card_kind(CardType kind, string? icon, bool powerUpFrame)
    {
        var theme = PowerUps();
        // White with zero alpha hides the border and background of unframed kinds. Their icon tint
        // is opaque white instead, which leaves the picture's own colours unchanged.
        var clear = new Color(1, 1, 1, 0);
        Assert.Equal(icon, theme.GetPowerUpIcoByCard(kind));
        // The spread of indexes, with 99 far past the card values, shows that for these kinds the
        // index does not change the colour.
        foreach (var index in new[] { 0, 10, 99 })
        {
            Assert.Equal(powerUpFrame ? theme.powerUpIcoColor : Color.White, theme.GetPowerUpColorByCard(kind, index));
            Assert.Equal(powerUpFrame ? theme.powerUpBorderColor : clear, theme.GetPowerUpBorderColorByCard(kind, index));
        }
        Assert.Equal(powerUpFrame ? Sprites.Circle : null, theme.GetPowerUpBorderIcoByCard(kind));
        Assert.Equal(powerUpFrame ? Sprites.Circle : null, theme.GetPowerUpBgIcoByCard(kind));
        Assert.Equal(powerUpFrame ? theme.powerUpBgColor : clear, theme.GetPowerUpBgColorByCard(kind));
    }

    [Theory]
    [InlineData("eleven", "eleven")]
    [InlineData("single", "single")]
    [InlineData("ELEVEN", "single")]   // exact, case-sensitive; misses resolve to the default
    [InlineData("gone", "single")]
    [InlineData("", "single")]
    [InlineData(null, "single")]
    public void GetTheme_finds_by_exact_UID_else_the_default(string? uid, string expected)
    {
        // Settings makes the first theme passed the default, so the order of these arguments
        // decides what a miss returns.
        var settings = Settings(Single(), Eleven());
        Assert.Equal(expected, settings.GetTheme(uid)!.UID);
        Assert.Equal("single", settings.GetDefaultTheme()!.UID);
    }

    [Fact]
    public void GetTheme_gives_none_when_the_default_is_missing_too()
    {
        var settings = Settings(Eleven());
        // With the default UID also unknown there is nothing left to fall back on, so callers must
        // be ready for null.
        settings.defaultThemeUID = "gone";
        Assert.Null(settings.GetTheme("also gone"));
        Assert.Null(settings.GetDefaultTheme());
    }

    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(null, 1, true)]
    [InlineData(null, 5, true)]
    [InlineData(4, 5, true)]
    [InlineData(5, 5, false)]
    [InlineData(9, 5, false)]
    [InlineData(9, 0, false)]
    public void IsLocked_compares_the_stored_level(int? storedLevel, int unlockLevel, bool locked)
    {
        var store = EmptyStore();
        // A null case leaves the key unwritten, which has to behave as level 0: unlock level 0 is
        // open and 1 is locked.
        if (storedLevel is int level) store.SetInt("Level", level);
        var theme = new Theme { UnLockLevel = unlockLevel };
        var settings = Settings(theme);
        // Binding again replaces the empty preferences given by the fixture; without it the stored
        // level would not be seen. Reaching the level is enough to open a theme: 4 against 5 is
        // locked, 5 against 5 is not.
        settings.Bind(new ThemePrefs(store), null);
        Assert.Equal(locked, theme.IsLocked());
    }

    [Fact]
    public void A_theme_outside_any_settings_reads_no_level()
    {
        Assert.True(new Theme { UnLockLevel = 1 }.IsLocked());
        Assert.False(new Theme { UnLockLevel = 0 }.IsLocked());
    }

    /// <summary>
    /// The threshold is 0.5 and itself counts as light. At brightness 1 the first colour is (1,
    /// 0.3, 0.1), whose mean of about 0.47 would be dark, so the case tells the largest component
    /// from an average.
    /// </summary>
    [Theory]
    [InlineData(0.49f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void HasDarkBackground_by_brightness_of_the_primary_colour(float brightness, bool dark)
    {
        // Brightness is the largest component, whichever hue carries it.
        Assert.Equal(dark, new Theme { PrimaryColor = new Color(brightness, brightness * 0.3f, 0.1f) }.HasDarkBackground());
        Assert.Equal(dark, new Theme { PrimaryColor = new Color(0.05f, 0.2f, brightness) }.HasDarkBackground());
    }

    [Theory]
    [InlineData(UnlockType.session, 11)]
    [InlineData(UnlockType.scoreTotal, 12)]
    [InlineData(UnlockType.scoreGame, 13)]
    [InlineData(UnlockType.level, 14)]
    [InlineData(UnlockType.none, 0)]
    [InlineData((UnlockType)9, 0)]
    public void Unlock_progress_comes_from_the_counters_of_its_kind(UnlockType requirement, int expected)
    {
        // The target of 20 differs from every expected value, so returning the requirement in
        // place of the progress would fail.
        var theme = new Theme { UnlockRequirement = new UnlockData(requirement, 20) };
        // Each kind yields its own number, for example level gives 10 + 4 = 14. The cases none and
        // 9 expect 0, not 10 plus their value, so the result of the counter callback must not show
        // for them.
        Settings(theme).UnlockProgress = kind => 10 + (int)kind;
        Assert.Equal(expected, theme.GetCurrentUnlockValue());
    }

    [Fact]
    public void Level_progress_reads_the_stored_level_until_a_level_system_is_wired()
    {
        var store = EmptyStore();
        store.SetInt("Level", 6);
        var theme = new Theme { UnlockRequirement = new UnlockData(UnlockType.level, 8) };
        // UnlockProgress is left unset here, so the 6 can only come from the store bound on this
        // line.
        Settings(theme).Bind(new ThemePrefs(store), null);
        Assert.Equal(6, theme.GetCurrentUnlockValue());
    }

    [Fact]
    public void Clone_rebuilds_only_the_card_colours_opaque()
    {
        var source = Eleven();
        // The alpha of 0.3 is there to be lost: the clone keeps red, green and blue and sets alpha
        // to 1.
        source.CardColors = [new Color(0.2f, 0.4f, 0.6f, 0.3f)];
        var copy = source.Clone(deepCopy: true);

        Assert.NotSame(source, copy);
        Assert.NotSame(source.CardColors, copy.CardColors);
        Assert.Equal([new Color(0.2f, 0.4f, 0.6f, 1f)], copy.CardColors);
        // Even with deepCopy true these arrays are shared, so writing to an element through the
        // copy also changes the source.
        Assert.Same(source.cardBodyColor, copy.cardBodyColor);
        Assert.Same(source.cardFontColor, copy.cardFontColor);
        Assert.Equal(source.UID, copy.UID);
    }

    [Fact]
    public void DebugData_logs_the_unlock_progress_line()
    {
        var log = Quiet();
        var theme = new Theme { themeName = "Orchard", UnlockRequirement = new UnlockData(UnlockType.level, 2) };
        // The second Bind swaps the fixture's log for the one this test reads. Assert.Single then
        // also proves that binding itself writes nothing to it.
        Settings(theme).Bind(ThemePrefs.None, log);
        theme.DebugData(1);
        Assert.Equal("Orchard. Unlock Requirement : level 1 / 2", Assert.Single(log.Captured).Message);
    }

    [Fact]
    public void A_new_theme_is_named_by_the_local_clock_in_lowercase_hex()
    {
        // Clock readings on both sides bracket the UID. The range check includes its ends, so it
        // holds even when all three readings fall on the same tick.
        var before = DateTime.Now.Ticks;
        var uid = new Theme().UID;
        var after = DateTime.Now.Ticks;
        Assert.Matches("^[0-9a-f]+$", uid);
        Assert.InRange(long.Parse(uid, NumberStyles.HexNumber, CultureInfo.InvariantCulture), before, after);
    }
}
