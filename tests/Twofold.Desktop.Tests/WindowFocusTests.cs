using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The focus ring driven through the window's real keyboard: Tab, Shift-Tab and the arrows move it over the
/// home screen, the theme chooser's grid and the settings panel; Enter and Space press what it is on.
/// </summary>
[Collection(RealInput.Name)]
public sealed class WindowFocusTests : IDisposable
{
    /// <summary>The README keys that only move the focus; this test is where they are pressed in the window.</summary>
    public static readonly string[] FocusKeys = { "Tab", "LeftShift", "RightShift", "Up", "Down", "Left", "Right" };

    private readonly TempFolder _temp = new("window-focus");

    public void Dispose() => _temp.Dispose();

    private static string? Focus(JsonObject s) => (string?)s["focus"];

    private static string[] Panels(JsonObject s) => s["panels"]!.AsArray().Select(p => (string)p!).ToArray();

    private static int Item(JsonObject s) => int.Parse(Focus(s)!["themes.item.".Length..], System.Globalization.CultureInfo.InvariantCulture);

    [SkippableFact]
    public void Tab_shift_tab_and_the_arrows_move_the_ring_over_home_the_theme_grid_and_settings_and_enter_and_space_press()
    {
        WindowInputTests.RequireXdotool();
        using var game = new WindowSession(_temp.Path, new[] { """{"cmd":"scene","name":"Loading"}""" });
        var sent = new HashSet<string>();
        var window = game.Until("the home screen with PLAY focused", s => Focus(s) == "home.play");
        void Key(string readmeName, string xdoName, string? held = null)
        {
            WindowInputTests.PointAtWindow(window);
            if (held is not null) WindowInputTests.Xdo("keydown", held);
            WindowInputTests.Xdo("keydown", xdoName);
            Thread.Sleep(WindowInputTests.HoldMs);
            WindowInputTests.Xdo("keyup", xdoName);
            if (held is not null) WindowInputTests.Xdo("keyup", held);
            sent.Add(readmeName);
        }
        JsonObject Until(string what, Func<JsonObject, bool> expected) => window = game.Until(what, expected);

        Key("Tab", "Tab");
        Until("THEMES focused after Tab", s => Focus(s) == "home.themes");
        Key("Right", "Right");
        Until("SETTINGS focused after Right", s => Focus(s) == "home.settings");
        Key("LeftShift", "Tab", held: "Shift_L");
        Until("THEMES focused after Shift-Tab", s => Focus(s) == "home.themes");
        Key("Up", "Up");
        Until("PLAY focused after Up", s => Focus(s) == "home.play");
        Key("Down", "Down");
        // STATS stands straight below PLAY, past the row of THEMES and SETTINGS: in line beats nearer
        Until("STATS focused after Down", s => Focus(s) == "home.stats");
        // STATS stands between DAILY and PLAY DEAL # in its row
        Key("Right", "Right");
        Until("PLAY DEAL # focused after Right", s => Focus(s) == "home.deal");
        Key("Left", "Left");
        Until("STATS focused after Left", s => Focus(s) == "home.stats");
        Key("Left", "Left");
        Until("DAILY focused after Left", s => Focus(s) == "home.daily");
        Key("Up", "Up");
        Until("THEMES focused after Up", s => Focus(s) == "home.themes");

        // the chooser opens on the theme in use; the arrows move over its grid, three to a row
        Key("Enter", "Return");
        var chooser = Until("the chooser with a theme focused", s => Panels(s).Contains("themes") && (Focus(s)?.StartsWith("themes.item.", StringComparison.Ordinal) ?? false));
        var first = Item(chooser);
        Key("Right", "Right");
        // the next theme, on its row or, from a row's end, the next row's first
        var right = first + 1;
        Until("the next theme after Right", s => Focus(s) == "themes.item." + right);
        Key("Down", "Down");
        Until("the theme below after Down", s => Focus(s) == "themes.item." + (right + 3));
        Key("Escape", "Escape");
        Until("the chooser closed by Escape, the focus back on THEMES", s => Panels(s).Length == 0 && Focus(s) == "home.themes");

        // Space opens settings on its first switch; Tab goes round its end and Enter presses the close button
        Key("Right", "Right");
        Until("SETTINGS focused", s => Focus(s) == "home.settings");
        Key("Space", "space");
        Until("the settings panel on its first switch", s => Panels(s).Contains("settings") && Focus(s) == "settings.music");
        Key("RightShift", "Tab", held: "Shift_R");
        Until("the close button after Shift-Tab from the first control", s => Focus(s) == "settings.close");
        Key("Enter", "Return");
        Until("settings closed by Enter on its close button", s => Panels(s).Length == 0 && Focus(s) == "home.settings");

        Assert.Equal(FocusKeys.Order(), sent.Intersect(FocusKeys).Order());
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }
}
