/*
 * Plays through the theme chooser of a running game window and checks that a picked theme reaches
 * the screen. The script for the run is written before the window opens, with one watch and one
 * picture for each theme that needs no video. The test then clicks its way round once per theme,
 * waiting for a reported state before each click because the click points come from that state.
 * Only after the game has exited are the pictures read back and their middle colour compared with
 * the theme's primary colour.
 */
using System.Text.Json.Nodes;
using StbImageSharp;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

public sealed partial class WindowInputTests
{
    /// <summary>Where the chooser test leaves its picture of each applied theme, for a look after the run.</summary>
    public static string ThemeShotsFolder => Path.Combine(AppContext.BaseDirectory, "theme-shots");

    [SkippableFact]
    public void The_chooser_applies_each_unlocked_theme_to_the_whole_window()
    {
        RequireXdotool();
        var dir = _temp.Path;
        Directory.CreateDirectory(ThemeShotsFolder);
        var log = new Log { EchoToConsole = false };
        var settings = ThemeSettingsLoader.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"), log), log);
        // at level 20 every level theme is open; the video ones stay locked
        var unlocked = settings.Themes.Select((t, i) => (Theme: t, Index: i)).Where(x => !x.Theme.VideoUnlock).ToList();
        // Without this floor, a short or empty list would let both loops below pass with little or
        // nothing checked.
        Assert.True(unlocked.Count >= 10, "fewer themes open by level than shipped");

        var script = new List<string> { """{"cmd":"position","slots":[",5,3,2",",4","",",1"],"spawn":",1,2","level":20}""" };
        // The index was taken before the locked themes were filtered out, so it is the place in
        // the full list. The chooser's item ids and the state's "themes" array are addressed by
        // that same number.
        foreach (var (_, i) in unlocked)
        {
            script.AddRange(WindowSession.Watch(dir, "theme" + i));
            script.Add($$"""{"cmd":"shot","path":{{Json(Path.Combine(ThemeShotsFolder, $"theme-{i:00}.png"))}}}""");
        }
        using var game = new WindowSession(dir, script);

        foreach (var (theme, i) in unlocked)
        {
            var watch = "theme" + i;
            // Puts the theme's name into what is waited for, so that a wait names the theme it
            // belongs to.
            JsonObject Until(string what, Func<JsonObject, bool> expected) => game.Until($"{what} ({theme.themeName})", expected, watch);
            JsonNode At(JsonObject state, string id) => state["points"]!["controls"]![id]!;

            var home = Until("the board", s => s["themes"] is null && ControlShown(s, LevelManager.PauseButton));
            Click(Point(At(home, LevelManager.PauseButton)));

            var paused = Until("the pause panel", s => ControlShown(s, ThemesPanel.PauseButton));
            Click(Point(At(paused, ThemesPanel.PauseButton)));

            var open = Until("the chooser", s => s["themes"] is not null && ControlShown(s, ThemePanelItem.IdPrefix + i));
            // The chooser lists the locked themes as well, so the count is compared with all
            // themes, not with the unlocked ones.
            Assert.Equal(settings.Themes.Count, open["themes"]!.AsArray().Count);
            Assert.False(open["themes"]![i]!["locked"]!.GetValue<bool>());
            Click(Point(At(open, ThemePanelItem.IdPrefix + i)));

            var picked = Until("the theme picked", s => s["themes"]![i]!["selected"]!.GetValue<bool>());
            // the theme already in use offers no apply button
            if (ControlShown(picked, ThemesPanel.ApplyButton)) Click(Point(At(picked, ThemesPanel.ApplyButton)));

            var applied = Until("the theme applied", s => s["theme"]!["id"]!.GetValue<string>() == theme.UID);
            Click(Point(At(applied, ThemesPanel.CloseButton)));

            // the chooser closes back to the pause panel; the game goes on under the new theme
            var closed = Until("the chooser closed", s => s["themes"] is null && ControlShown(s, LevelManager.PauseResumeButton));
            Click(Point(At(closed, LevelManager.PauseResumeButton)));
            Until("the pause panel gone", s => !ControlShown(s, LevelManager.PauseResumeButton) && s["idle"]!.GetValue<bool>());
            game.Go(watch);
        }
        // The process has ended once its exit code is known, so no picture is read half written.
        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");

        // each picture shows the game, the panels closed, on its theme's background
        foreach (var (theme, i) in unlocked)
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(ThemeShotsFolder, $"theme-{i:00}.png")), ColorComponents.RedGreenBlue);
            var (r, g, b) = CommonColour(image, image.Width / 2, image.Height / 2, 40);
            var want = theme.PrimaryColor;
            // The largest difference of the three channels, with the theme's 0 to 1 values scaled
            // to 255. A wanted 0.5 is 127.5: a pixel value of 120 is 7.5 off and passes, 119 is
            // 8.5 off and fails.
            var off = Math.Max(Math.Abs(r - want.R * 255f), Math.Max(Math.Abs(g - want.G * 255f), Math.Abs(b - want.B * 255f)));
            Assert.True(off <= 8, $"{theme.themeName}: the middle of the window is ({r},{g},{b}), not its background {want}");
        }
    }

    /// <summary>The most frequent colour of a square around a point (a stray particle does not decide it).</summary>
    private static (int R, int G, int B) CommonColour(ImageResult image, int cx, int cy, int half)
    {
        var counts = new Dictionary<int, int>();
        for (var y = cy - half; y <= cy + half; y++)
            for (var x = cx - half; x <= cx + half; x++)
            {
                // Three bytes a pixel, row after row: in a picture 100 wide, x 2 and y 1 start at
                // byte 306. The square must lie inside the picture, as nothing clips it.
                var o = (y * image.Width + x) * 3;
                var key = image.Data[o] << 16 | image.Data[o + 1] << 8 | image.Data[o + 2];
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        var top = counts.MaxBy(kv => kv.Value).Key;
        return (top >> 16 & 255, top >> 8 & 255, top & 255);
    }
}
