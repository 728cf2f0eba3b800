/*
 * Checks how the game picks, shows and stores its language, over several starts that share one
 * data directory. Home shuts down the earlier harnesses and boots a new one with a chosen system
 * language, so settings written by one start are there for the next. Shown then maps label texts
 * back to their translation keys, which lets a test ask for a label by key whatever panel holds
 * it. Dispose shuts down every harness before it deletes the directory.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>The language row of the settings: the list, a switch that shows at once everywhere, and what a start picks.</summary>
public sealed class LanguageSettingTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance: starts within a test share their settings, while separate
    /// tests cannot see each other's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<GameHarness> _harnesses = new();

    public void Dispose()
    {
        // Harnesses that Home or a test has already shut down are shut down again here, so
        // Shutdown has to bear repeated calls.
        foreach (var h in _harnesses) h.Runtime.Shutdown();
        // A directory that is missing or still held must not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private GameHarness Home(string system = "en")
    {
        // The old start has to end before the next one opens the same directory.
        foreach (var old in _harnesses) old.Runtime.Shutdown();
        var h = new GameHarness(dataDir: _dir, startScene: HomeScene.Name,
            beforeBoot: rt => GameContext.Of(rt).SystemLanguage = () => Language.ByCode(system)!);
        _harnesses.Add(h);
        h.Host.Frames(2);
        return h;
    }

    private static void Press(GameHarness h, string id)
    {
        Assert.True(h.Host.Press(id), $"'{id}' is not on screen");
        h.Host.Frames(1);
    }

    /// <summary>What the labels show, by the key each came from, on screen or not.</summary>
    private static Dictionary<string, string> Shown(GameHarness h)
    {
        var shown = new Dictionary<string, string>(StringComparer.Ordinal);
        // Texts that came from no key are passed over, and where several labels share a key the
        // first one found is kept.
        foreach (var label in h.All<TextRenderer>())
            if (I18n.OriginOf(label.Text) is { } origin) shown.TryAdd(origin.Key, label.Text);
        return shown;
    }

    [Fact]
    public void Choosing_a_language_shows_every_label_in_it_at_once_and_keeps_it_for_the_next_start()
    {
        var h = Home();
        Press(h, "home.settings");
        Press(h, LanguagePanel.OpenButton);
        Assert.Equal(["settings", "language"], GameContextPanels(h));
        var names = h.All<LanguagePanel>().Single().choices.Select(c => UiKit.LabelOf(c.Button).Text);
        // each in its own name, in capitals as every button
        Assert.Equal(["ENGLISH", "DEUTSCH", "FRANÇAIS", "ESPAÑOL", "ITALIANO", "PORTUGUÊS (BRASIL)", "NEDERLANDS", "POLSKI", "РУССКИЙ", "TÜRKÇE"], names);

        Press(h, LanguagePanel.ButtonPrefix + "de");

        Assert.Equal(["settings"], GameContextPanels(h));
        var shown = Shown(h);
        // the screen behind, the open panel, and panels not yet shown
        Assert.Equal(("SPIELEN", "Sprache", "SCHLIESSEN", "DESIGNS"), (shown["home.play"], shown["settings.language"], shown["common.close"], shown["themes.title"]));
        Assert.Equal(("Vibration", "STARK"), (shown["settings.haptics"], shown["settings.haptics.high"]));
        Assert.Equal("DEUTSCH", UiKit.LabelOf(h.All<UiButton>().Single(b => b.Id == LanguagePanel.OpenButton)).Text);
        // The code is what gets stored, not the name on the button.
        Assert.Equal("de", h.Runtime.Settings.GetString("Language"));
        Assert.DoesNotContain(h.All<TextRenderer>(), l => l.Text.StartsWith(I18n.MissingMark, StringComparison.Ordinal));

        // the next start opens in German though the system speaks French
        h = Home(system: "fr");
        // The stored "de" wins over the system's "fr", which a start without a stored choice would
        // have used.
        Assert.Equal(("SPIELEN", "de"), (Shown(h)["home.play"], I18n.Language.Code));
        Press(h, "home.play");
        h.Host.Frames(3);
        Assert.Equal("REKORD", Shown(h)["common.best"]);
    }

    [Fact]
    public void A_first_start_speaks_the_systems_language_without_storing_a_choice()
    {
        var h = Home(system: "ru");
        Assert.Equal(("ИГРАТЬ", "ru"), (Shown(h)["home.play"], I18n.Language.Code));
        // A stored code would outrank the system's language at later starts, so merely following
        // the system must leave the key unset.
        Assert.False(h.Runtime.Settings.HasKey("Language"));
    }

    [Fact]
    public void A_start_on_any_scene_speaks_the_language_from_the_first_label()
    {
        foreach (var (scene, shown) in new[] { (SplashScene.Name, "kartları 2048'e kadar birleştir"), (GameScene.Name, "REKOR"), (FailScene.Name, "OYUN BİTTİ") })
        {
            var h = new GameHarness(dataDir: _dir, startScene: scene, beforeBoot: rt => GameContext.Of(rt).SystemLanguage = () => Language.ByCode("tr")!);
            _harnesses.Add(h);
            h.Host.Frames(1);
            Assert.Equal("tr", I18n.Language.Code);
            // Translates each label's key again with the same values and compares. A label made
            // before the language was set would still hold its old text and differ.
            Assert.DoesNotContain(h.All<TextRenderer>(), l => I18n.OriginOf(l.Text) is { } o && I18n.T(o.Key, o.Pairs) != l.Text);
            Assert.Contains(h.All<TextRenderer>(), l => l.Text == shown);
            // The next scene's harness uses the same directory, so this one ends first.
            h.Runtime.Shutdown();
        }
    }

    [Fact]
    public void A_stored_language_the_game_has_no_table_for_is_reported_and_the_systems_is_used()
    {
        var h = Home();
        h.Runtime.Settings.SetString("Language", "xx");
        // Writes the setting out now, so that the next start finds the unknown code in the shared
        // directory.
        h.Runtime.Settings.FlushNow();
        h = Home(system: "pl");
        Assert.Equal("GRAJ", Shown(h)["home.play"]);
        // The warning has to name the rejected code, in quotes.
        Assert.Contains(h.Log.Warnings, w => w.Contains("\"xx\"", StringComparison.Ordinal));
    }

    private static List<string> GameContextPanels(GameHarness h) => ScreenPanel.OnScreen(h.Runtime).Select(p => p.Name).ToList();
}
