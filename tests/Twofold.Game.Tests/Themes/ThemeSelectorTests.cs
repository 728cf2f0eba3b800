/*
 * Runs ThemeSelector inside a headless host and steps it frame by frame to check which theme is
 * shown, what is stored and when listeners hear of it. Rig fills the settings first, then adds the
 * selector and records every OnThemeSet. A change is applied in one frame and announced in a later
 * one, so the number of steps before each assertion matters. Each test uses its own data
 * directory, deleted in Dispose.
 */
using Twofold.Engine;
using static Twofold.Game.Tests.Themes.ThemeFixtures;

namespace Twofold.Game.Tests.Themes;

public sealed class ThemeSelectorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this list holds just the
    /// directories of the case that is ending.
    /// </summary>
    private readonly List<string> _dataDirectories = new();

    public void Dispose()
    {
        // DataDirectory only picks a path and creates nothing, so a folder may not exist by the
        // time of clean-up.
        foreach (var dir in _dataDirectories)
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string DataDirectory()
    {
        // The GUID keeps one test's stored settings from leaking into another, which would break
        // the first-start checks.
        var dir = Path.Combine(Path.GetTempPath(), "twofold-selector-" + Guid.NewGuid().ToString("n"));
        _dataDirectories.Add(dir);
        return dir;
    }

    // UIDs of the shipped themes used below.
    private const string Paperlight = "8dd443318687c00";
    private const string Orchard = "8dd4ab5d637de00";   // level 2
    private const string NightTide = "8dd5134f2322400"; // level 4

    private sealed class Rig
    {
        public Rig(string dataDirectory, Action<StoredSettings>? stored = null, string? resourceRoot = null)
        {
            // The callback runs while the host is being constructed, when the Host property is
            // still null, so code in it must reach the runtime through rt. It also sets Selector,
            // which is why tests can use that straight after the constructor.
            Host = new HeadlessHost(new RuntimeOptions
            {
                DataDirectory = dataDirectory,
                ResourceRoot = resourceRoot ?? ResourceRoot,
                Log = Quiet(),
                StrictErrors = true,
            }, rt =>
            {
                // Settings must be written before the component is added, since the selector reads
                // the stored choice and unlock marks as it starts.
                stored?.Invoke(rt.Settings);
                var obj = rt.CreateObject("Themes");
                obj.SurvivesSceneLoad = true;
                Selector = obj.AddComponent(new ThemeSelector());
                // Subscribing after AddComponent misses nothing, because the first announcement
                // comes only in the second frame.
                Selector.OnThemeSet += t => Raised.Add(t);
            });
        }

        public HeadlessHost Host { get; }
        public ThemeSelector Selector { get; private set; } = null!;
        public List<Theme> Raised { get; } = new();
        public StoredSettings Store => Host.Runtime.Settings;
        public Log Log => Host.Runtime.Log;
    }

    [Fact]
    public void First_start_applies_the_default_theme_stores_it_and_announces_it_a_moment_later()
    {
        var rig = new Rig(DataDirectory());
        // One step applies and stores the theme; the announcement needs a second one.
        rig.Host.Step();

        var theme = rig.Selector.GetCurrentTheme()!;
        Assert.Equal(Paperlight, theme.UID);
        Assert.Same(theme, rig.Selector.defaultTheme);
        Assert.Equal(Paperlight, rig.Store.GetString("Theme"));
        Assert.Equal(1, rig.Store.GetInt("UnlockTheme_" + Paperlight));
        Assert.Empty(rig.Raised);   // not in the frame of the change

        rig.Host.Step();
        Assert.Same(theme, Assert.Single(rig.Raised));
        Assert.Contains(rig.Log.Captured, e => e.Message == "Called On Theme Set");
        // The extra frames show that the announcement does not repeat while the theme stays the
        // same.
        rig.Host.Frames(10);
        Assert.Single(rig.Raised);
    }

    // A choice that names no theme of this build shows the default but stays stored, for a build that has it again.
    [Theory]
    [InlineData(NightTide, NightTide, NightTide, 1)]
    [InlineData("a theme since removed", Paperlight, "a theme since removed", 0)]
    [InlineData("", Paperlight, "", 0)]
    public void Start_applies_the_stored_choice_or_the_default(string stored, string shown, string keptStored, int shownMark)
    {
        // When the stored UID is unknown, the default is shown without being chosen: its unlock
        // mark stays 0 and the stored text is left alone. On a first start, with no key at all,
        // the default is both stored and marked.
        var rig = new Rig(DataDirectory(), s => s.SetString("Theme", stored));
        rig.Host.Frames(2);
        Assert.Equal(shown, rig.Selector.GetCurrentTheme()!.UID);
        Assert.Equal(shown, Assert.Single(rig.Raised).UID);
        Assert.Equal(shownMark, rig.Store.GetInt("UnlockTheme_" + shown));
        // applying it again for a late screen part keeps the choice too
        rig.Selector.Refresh();
        rig.Host.Frames(2);
        Assert.Equal(shown, rig.Selector.GetCurrentTheme()!.UID);
        Assert.Equal(keptStored, rig.Store.GetString("Theme"));
    }

    [Fact]
    public void Each_change_is_announced_once_even_when_two_come_in_one_frame()
    {
        var rig = new Rig(DataDirectory());
        rig.Host.Frames(3);
        // Drops the announcement made at start, so the counts below cover only the changes made by
        // the test.
        rig.Raised.Clear();

        rig.Selector.SetTheme(rig.Selector.GetTheme(Orchard));
        rig.Selector.SetTheme(rig.Selector.GetTheme(NightTide));
        rig.Host.Frames(3);

        Assert.Equal(2, rig.Raised.Count);
        // Both announcements carry NightTide, although the first was caused by Orchard: listeners
        // are given the theme current at the time of the call, not the one that was set.
        Assert.All(rig.Raised, t => Assert.Equal(NightTide, t.UID));
        Assert.Equal(NightTide, rig.Store.GetString("Theme"));
        // Orchard is marked even though it was replaced within the same frame, so marking happens
        // for each SetTheme.
        Assert.Equal(1, rig.Store.GetInt("UnlockTheme_" + Orchard));
    }

    [Fact]
    public void Refresh_applies_the_current_theme_again_on_the_next_frame()
    {
        var rig = new Rig(DataDirectory());
        rig.Host.Frames(3);
        rig.Raised.Clear();

        rig.Selector.Refresh();
        rig.Host.Step();
        // The request flag is cleared in the frame that applies the theme again, and listeners
        // hear of it one frame later, as with any change.
        Assert.False(rig.Selector.refreshTheme);
        Assert.Empty(rig.Raised);
        rig.Host.Step();
        Assert.Equal(Paperlight, Assert.Single(rig.Raised).UID);
    }

    /// <summary>
    /// A mark alone is not enough. All three themes are marked, but level 0 opens only Paperlight,
    /// and level 2 adds Orchard while NightTide still waits for 4.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { Paperlight })]
    [InlineData(2, new[] { Paperlight, Orchard })]
    public void Known_unlocked_themes_are_the_marked_ones_open_by_level(int level, string[] expected)
    {
        var rig = new Rig(DataDirectory(), s =>
        {
            s.SetInt("Level", level);
            foreach (var uid in new[] { Paperlight, Orchard, NightTide }) s.SetInt("UnlockTheme_" + uid, 1);
        });
        Assert.Equal(expected, rig.Selector.unlockedThemes);
    }

    [Fact]
    public void With_a_broken_asset_the_built_in_theme_shows_and_the_stored_choice_is_kept()
    {
        // This directory stands in as the resource root and must be created by hand to hold the
        // broken file. The rig gets a second one for its data.
        var root = DataDirectory();
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "ThemeSettings.json"), "{ \"Themes\": [ { \"UID\": ");
        var rig = new Rig(DataDirectory(), s => s.SetString("Theme", NightTide), root);
        rig.Host.Frames(2);

        Assert.True(rig.Selector.GetThemeSettings().IsFallback);
        Assert.Equal(ThemeSettingsLoader.BuiltInUID, rig.Selector.GetCurrentTheme()!.UID);
        // The built-in theme must not overwrite the choice, or NightTide would be lost once the
        // asset loads again.
        Assert.Equal(NightTide, rig.Store.GetString("Theme"));
        Assert.Single(rig.Raised);
        Assert.Contains(rig.Log.Warnings, w => w.StartsWith("ThemeSettings:"));
    }

    [Fact]
    public void Without_listeners_nothing_is_announced()
    {
        // Rig cannot be used here because it always subscribes to OnThemeSet.
        var host = new HeadlessHost(new RuntimeOptions
        {
            DataDirectory = DataDirectory(),
            ResourceRoot = ResourceRoot,
            Log = Quiet(),
        }, rt => rt.CreateObject("Themes").AddComponent(new ThemeSelector()));
        host.Frames(3);
        Assert.DoesNotContain(host.Runtime.Log.Captured, e => e.Message == "Called On Theme Set");
    }
}
