/*
 * Clicks through the settings to the language list, picks Russian, then checks the running
 * window's state and, once the game has quit, its error output and settings file. Each click takes
 * its position from a state in which the control has stopped moving.
 */
using System.Text.Json.Nodes;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>The language list in the real window: clicked through the X server, every screen follows at once.</summary>
[Collection(RealInput.Name)]
public sealed class WindowLanguageTests : IClassFixture<WindowDisplay>, IDisposable
{
    private readonly TempFolder _temp = new("window-language");

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void A_language_clicked_in_the_list_shows_at_once_in_the_window_and_is_kept()
    {
        WindowInputTests.RequireXdotool();
        // With no script lines given, the session adds its own "play" watch, which the waits below
        // read.
        using var game = new WindowSession(_temp.Path, Array.Empty<string>());
        void Press(JsonObject state, string id) => WindowInputTests.Click(WindowInputTests.Point(state["points"]!["controls"]![id]));

        Press(game.UntilSteady("the home screen", "home.settings"), "home.settings");
        Press(game.UntilSteady("the settings", LanguagePanel.OpenButton), LanguagePanel.OpenButton);
        Press(game.UntilSteady("the list of languages", LanguagePanel.ButtonPrefix + "ru"), LanguagePanel.ButtonPrefix + "ru");

        // The settings must be the only panel listed, so a language list still open beside them
        // keeps this waiting until it times out.
        var state = game.Until("the game in Russian with the settings still open",
            s => (string?)s["language"] == "ru" && s["panels"]!.AsArray().Select(p => (string?)p).SequenceEqual(["settings"]));
        Assert.True(WindowInputTests.ControlShown(state, SettingsUI.CloseButton));
        // Lets the script reach its quit line; the exit code, error output and stored file are
        // judged only after that.
        var outcome = game.Finish();

        Assert.Equal(0, outcome.ExitCode);
        // the window's font draws every Cyrillic letter: no warning of boxes
        Assert.DoesNotContain("cannot draw", outcome.Stderr, StringComparison.Ordinal);
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(game.DataDir, "settings.json")))!["values"]!["Language"]!["string"]!.GetValue<string>();
        Assert.Equal("ru", stored);
    }
}
