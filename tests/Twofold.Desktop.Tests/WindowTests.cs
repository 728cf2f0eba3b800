using StbImageSharp;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The real window: started as a process on the display in $DISPLAY, its screenshot read back. With no
/// display the window test is skipped with the reason, unless TWOFOLD_WINDOW_TESTS=required.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly TempFolder _temp = new("window");


    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void Window_draws_the_game_scene_and_quits_cleanly()
    {
        RequireDisplay();
        var shot = Path.Combine(_temp.Path, "shot.png");
        var run = DesktopProcess.Run(new[] { "--data-dir", _temp.Path, "--screenshot", shot, "--quit-after", "30" });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot; it said:\n" + run.Stderr);
        Assert.Contains("first frame drawn", run.Stderr);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var pic = new Picture(image);

        Assert.True(pic.DistinctColours() > 8, "the screenshot is blank or nearly one colour");
        var view = Letterbox.Fit(image.Width, image.Height);
        var ppu = view.Height / (2f * GameScene.CameraHalfHeight);
        float ToX(float wx) => view.X + view.Width / 2f + wx * ppu;
        float ToY(float wy) => view.Y + view.Height / 2f - wy * ppu;

        // the camera's background fills the empty middle of the table
        var background = pic.At((int)ToX(0), (int)ToY(0));
        var expected = DefaultThemeBackground();
        Assert.True(Near(background, expected, 6), $"background is {background}, not the default theme's {expected}");

        // each base slot shows a frame: marks along its top and sides that stand out from the table, plain table above it
        var halfW = CardTemplates.CardSize.X / 2 * ppu;
        var halfH = CardTemplates.CardSize.Y / 2 * ppu;
        foreach (var x in GameScene.ColumnX)
        {
            float cx = ToX(x), cy = ToY(GameScene.SlotRowY);
            var top = pic.EdgeCoverage(cx - halfW * 0.7f, cx + halfW * 0.7f, cy - halfH, horizontal: true, background);
            var left = pic.EdgeCoverage(cy - halfH * 0.7f, cy + halfH * 0.7f, cx - halfW, horizontal: false, background);
            var right = pic.EdgeCoverage(cy - halfH * 0.7f, cy + halfH * 0.7f, cx + halfW, horizontal: false, background);
            Assert.True(top > 0.3 && left > 0.3 && right > 0.3, $"no slot frame at x={x}: edge coverage top {top:0.00}, left {left:0.00}, right {right:0.00}");
            var above = pic.At((int)cx, (int)(cy - halfH - 20));
            Assert.True(Near(above, background, 6), $"above the slot at x={x} is {above}, not the table");
        }
    }

    /// <summary>The camera takes the current theme's background; a fresh install shows the default theme.</summary>
    private static (int, int, int) DefaultThemeBackground()
    {
        var log = new Twofold.Engine.Log { EchoToConsole = false };
        var resources = new Twofold.Engine.ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"), log);
        var c = ThemeSettingsLoader.Load(resources, log).GetDefaultTheme()!.PrimaryColor;
        return ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
    }

    private static void RequireDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        const string why = "no display: DISPLAY is not set (start Xvfb, e.g. 'Xvfb :99 &' and DISPLAY=:99, to run the window test)";
        if (Environment.GetEnvironmentVariable("TWOFOLD_WINDOW_TESTS") == "required") Assert.Fail("TWOFOLD_WINDOW_TESTS=required but " + why);
        Skip.If(true, why);
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private sealed class Picture(ImageResult image)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            x = Math.Clamp(x, 0, image.Width - 1);
            y = Math.Clamp(y, 0, image.Height - 1);
            var i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        public int DistinctColours()
        {
            var seen = new HashSet<int>();
            for (var i = 0; i + 2 < image.Data.Length; i += 3) seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            return seen.Count;
        }

        /// <summary>
        /// Along a line, the share of positions where a band a few pixels across the line holds a pixel
        /// clearly different from the background (a dashed edge scores about its duty).
        /// </summary>
        public double EdgeCoverage(float from, float to, float at, bool horizontal, (int R, int G, int B) background)
        {
            int hits = 0, n = 0;
            for (var s = (int)from; s <= (int)to; s++, n++)
            {
                for (var d = -6; d <= 6; d++)
                {
                    var (r, g, b) = horizontal ? At(s, (int)at + d) : At((int)at + d, s);
                    if (Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) > 45) { hits++; break; }
                }
            }
            return n == 0 ? 0 : (double)hits / n;
        }
    }
}
