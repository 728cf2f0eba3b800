/*
 * Plays the game in a real window and takes it through the theme chooser once for every theme that
 * is not locked behind a video. The whole command script is built before the game starts, with
 * named checkpoints at which the test reads the game's state as JSON, clicks a control and lets
 * the game go on. The second loop must therefore visit the same checkpoint names in the same order
 * as the first one wrote them. Once the game has exited, the saved pictures are read back and the
 * colour around the middle of each is compared with its theme's background.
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
        // Each index was taken before the filter, so it is the theme's place in the full list: if
        // theme 1 needs a video, the next one still has index 2. The control ids, the state's
        // theme array and the picture names all rely on that.
        Assert.True(unlocked.Count >= 10, "fewer themes open by level than shipped");

        var script = new List<string> { """{"cmd":"position","slots":[",5,3,2",",4","",",1"],"spawn":",1,2","level":20}""", """{"cmd":"idle"}""" };
        foreach (var (_, i) in unlocked)
        {
            foreach (var step in new[] { "home", "paused", "open", "picked", "applied", "closed" })
            {
                // The names are step plus index, such as "home0" and "paused0", so no two
                // checkpoints share one.
                script.AddRange(Played.Checkpoint(dir, step + i));
                script.Add("""{"cmd":"frames","n":8}""");
            }
            // This comes after the "closed" checkpoint, where the test clicks resume, and 8
            // further frames, so the pause panel has had time to go.
            script.Add($$"""{"cmd":"shot","path":{{Json(Path.Combine(ThemeShotsFolder, $"theme-{i:00}.png"))}}}""");
            script.Add("""{"cmd":"frames","n":2}""");
        }
        script.AddRange(Played.Checkpoint(dir, "end"));
        script.Add("""{"cmd":"quit"}""");
        using var game = new Played(dir, script);

        foreach (var (theme, i) in unlocked)
        {
            var home = game.At("home" + i);
            Assert.Null(home["themes"]);
            Click(Point(home["points"]!["controls"]![LevelManager.PauseButton]));
            game.Go("home" + i);

            var paused = game.At("paused" + i);
            Click(Point(paused["points"]!["controls"]![ThemesPanel.PauseButton]));
            game.Go("paused" + i);

            var open = game.At("open" + i);
            Assert.Equal(settings.Themes.Count, open["themes"]!.AsArray().Count);
            Assert.False(open["themes"]![i]!["locked"]!.GetValue<bool>());
            Click(Point(open["points"]!["controls"]![ThemePanelItem.IdPrefix + i]));
            game.Go("open" + i);

            var picked = game.At("picked" + i);
            Assert.True(picked["themes"]![i]!["selected"]!.GetValue<bool>());
            // the theme already in use offers no apply button
            if (ControlShown(picked, ThemesPanel.ApplyButton)) Click(Point(picked["points"]!["controls"]![ThemesPanel.ApplyButton]));
            game.Go("picked" + i);

            var applied = game.At("applied" + i);
            Assert.Equal(theme.UID, applied["theme"]!["id"]!.GetValue<string>());
            Click(Point(applied["points"]!["controls"]![ThemesPanel.CloseButton]));
            game.Go("applied" + i);

            // the chooser closes back to the pause panel; the game goes on under the new theme
            var closed = game.At("closed" + i);
            Assert.Null(closed["themes"]);
            Click(Point(closed["points"]!["controls"]![LevelManager.PauseResumeButton]));
            game.Go("closed" + i);
        }
        game.Go("end");
        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");

        // each picture shows the game, the panels closed, on its theme's background
        foreach (var (theme, i) in unlocked)
        {
            // The pictures are read only now, after a clean exit, when every shot command in the
            // script has been carried out.
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(ThemeShotsFolder, $"theme-{i:00}.png")), ColorComponents.RedGreenBlue);
            var (r, g, b) = CommonColour(image, image.Width / 2, image.Height / 2, 40);
            var want = theme.PrimaryColor;
            // The colour channel that is furthest off decides. A wanted value of 0.5 is 127.5 on
            // the byte scale, so a red of 130 is off by 2.5 and passes the limit of 8.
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
                // Three bytes to a pixel, as the picture was loaded in RGB, row after row. The
                // whole square must lie inside the picture, as nothing is clipped here.
                var o = (y * image.Width + x) * 3;
                // Packs the three channels into one number to count by: (1, 2, 3) becomes 65536 +
                // 512 + 3 = 66051. The return line unpacks it with the same shifts.
                var key = image.Data[o] << 16 | image.Data[o + 1] << 8 | image.Data[o + 2];
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        var top = counts.MaxBy(kv => kv.Value).Key;
        return (top >> 16 & 255, top >> 8 & 255, top & 255);
    }
}
