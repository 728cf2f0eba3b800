using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using StbImageSharp;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The screens around the board in the real window, driven through the X server with xdotool: the pointer
/// clicks where each control is drawn and keys go through the window's own key handling.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowShellTests : IClassFixture<WindowDisplay>, IDisposable
{
    /// <summary>The keys that press a screen's main button; this test is where they are pressed in the window.</summary>
    public static readonly string[] MainButtonKeys = { "Enter", "Space" };

    private readonly TempFolder _temp = new("window-shell");

    public void Dispose() => _temp.Dispose();

    private string Data => Path.Combine(_temp.Path, "data");

    [SkippableFact]
    public void Splash_home_game_pause_home_play_keys_and_settings_with_a_switch_that_stays_off_after_a_restart()
    {
        WindowInputTests.RequireXdotool();
        using (var game = RunningGame.Start(DataFolder.PastFirstGame(Data)))
        {
            game.WaitForReport("homepage", 1); // the splash has given way to the home screen
            game.Click(PointOf(HomeScene.Name, "home.play"));
            game.WaitForReport("startgame", 1);
            game.Click(PointOf(GameScene.Name, "hud.pause"));
            game.Click(PointOf(GameScene.Name, "pause.home", "hud.pause"));
            game.Click(PointOf(GameScene.Name, "confirm.yes", "hud.pause", "pause.home"));
            game.WaitForReport("homepage", 2);

            // the keys that press the home screen's main button, each followed by the way home again
            var games = 1;
            foreach (var key in new[] { "Return", "space" })
            {
                game.Key(key);
                game.WaitForReport("startgame", ++games);
                game.Click(PointOf(GameScene.Name, "hud.pause"));
                game.Click(PointOf(GameScene.Name, "pause.home", "hud.pause"));
                game.Click(PointOf(GameScene.Name, "confirm.yes", "hud.pause", "pause.home"));
                game.WaitForReport("homepage", games + 1);
            }

            game.Click(PointOf(HomeScene.Name, "home.settings"));
            game.Click(PointOf(HomeScene.Name, "settings.sound", "home.settings"));
            game.Key("Escape"); // closes the settings
            Assert.False(game.HasExited, "Escape quit with the settings open; it said:\n" + game.Stderr);
            game.Key("Escape"); // nothing left open on the home screen: leaves through the quit path
            Assert.True(game.WaitForExit(20_000, out var code), "Escape on the home screen did not quit; it said:\n" + game.Stderr);
            Assert.True(code == 0, $"exit code {code}; it said:\n{game.Stderr}");
        }
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "settings.json")))!["values"]!;
        Assert.Equal(0, stored["Sound"]?["int"]?.GetValue<int>());
        Assert.Equal(1, stored["Bgm"]?["int"]?.GetValue<int>());

        // a second run shows the switch off: its track is drawn in the off colour, the music's in the on colour
        var shot = Path.Combine(_temp.Path, "settings.png");
        var script = Path.Combine(_temp.Path, "settings.jsonl");
        File.WriteAllLines(script, new[]
        {
            """{"cmd":"frames","n":60}""",
            """{"cmd":"press","button":"home.settings"}""",
            """{"cmd":"frames","n":5}""",
            $$"""{"cmd":"shot","path":{{System.Text.Json.JsonSerializer.Serialize(shot)}}}""",
            """{"cmd":"quit"}""",
        });
        var run = DesktopProcess.Run(new[] { "--data-dir", Data, "--script", script });
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var view = Letterbox.Fit(image.Width, image.Height);
        (int, int, int) TrackAt(Vector2 logical)
        {
            // beside the knob: the knob sits on one end, the track shows at the other
            var x = view.X + (int)(logical.X * view.Width / view.LogicalWidth);
            var y = view.Y + (int)(logical.Y * view.Height / Letterbox.LogicalHeight);
            var i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        var sound = TrackAt(PointOf(HomeScene.Name, "settings.sound", "home.settings"));
        var music = TrackAt(PointOf(HomeScene.Name, "settings.music", "home.settings"));
        Assert.True(Near(sound, Rgb(UiKit.Quiet), 12), $"the sound switch is drawn {sound}, not off");
        Assert.True(Near(music, Rgb(UiKit.Accent), 12), $"the music switch is drawn {music}, not on");
    }

    /// <summary>
    /// Where a control is drawn, in the view's logical pixels: the scene is built headless at the view's
    /// logical size, the controls before it pressed, and the control's centre mapped through the camera.
    /// </summary>
    private static Vector2 PointOf(string scene, string id, params string[] before)
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-points-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = DataFolder.PastFirstGame(dir), Seed = 1, Log = new Log { EchoToConsole = false } }, rt => GameApp.Boot(rt, scene));
            host.Runtime.Screen.Width = Letterbox.DefaultWidth;
            host.Runtime.Screen.Height = Letterbox.LogicalHeight;
            host.Frames(3);
            foreach (var b in before)
            {
                Assert.True(host.Press(b), $"'{b}' is not on screen in {scene}");
                host.Frames(2);
            }
            Assert.True(host.Runtime.Ui.TryGetPressPoint(id, out var world), $"'{id}' is not on screen in {scene}");
            var p = host.Runtime.MainCamera!.WorldToScreen(world, host.Runtime.Screen);
            host.Quit();
            return p;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static (int, int, int) Rgb(Twofold.Engine.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>The game in its window, started as a player would, with the X server's input aimed at it.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _stderr = new();
        private readonly string _events;
        private string? _window;

        private RunningGame(Process process, string data)
        {
            _process = process;
            _events = Path.Combine(data, "analytics.jsonl");
        }

        public string Stderr
        {
            get { lock (_stderr) return _stderr.ToString(); }
        }

        public static RunningGame Start(string data)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            psi.ArgumentList.Add(DesktopProcess.FindExecutable());
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            var p = new Process { StartInfo = psi };
            var game = new RunningGame(p, data);
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (game._stderr) game._stderr.AppendLine(e.Data); };
            p.OutputDataReceived += (_, _) => { };
            p.Start();
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            p.StandardInput.Close();
            return game;
        }

        /// <summary>Waits until the analytics file holds at least <paramref name="count"/> reports of the event.</summary>
        public void WaitForReport(string id, int count, int timeoutMs = 30_000)
        {
            var watch = Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < timeoutMs)
            {
                if (Reports(id) >= count) return;
                Assert.False(_process.HasExited, $"the game quit while waiting for '{id}'; it said:\n{Stderr}");
                Thread.Sleep(50);
            }
            Assert.Fail($"no '{id}' report #{count} within {timeoutMs / 1000} s; it said:\n{Stderr}");
        }

        private int Reports(string id)
        {
            try
            {
                if (!File.Exists(_events)) return 0;
                using var stream = new FileStream(_events, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                var n = 0;
                while (reader.ReadLine() is { } line)
                    if (line.Contains($"\"{id}\"", StringComparison.Ordinal)) n++;
                return n;
            }
            catch (IOException) { return 0; }
        }

        private string Window()
        {
            if (_window is not null) return _window;
            var found = Xdotool.Run(15_000, "search", "--sync", "--onlyvisible", "--name", "^Twofold$");
            _window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
            return _window;
        }

        /// <summary>Clicks at a point of the view (logical pixels), through the X server's pointer.</summary>
        public void Click(Vector2 logical)
        {
            var w = Window();
            var geometry = Xdotool.Run(5_000, "getwindowgeometry", "--shell", w);
            int Field(string name) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            var view = Letterbox.Fit(Field("WIDTH"), Field("HEIGHT"));
            var x = view.X + (int)MathF.Round(logical.X * view.Width / view.LogicalWidth);
            var y = view.Y + (int)MathF.Round(logical.Y * view.Height / Letterbox.LogicalHeight);
            Xdotool.Run(5_000, "mousemove", "--window", w, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            Xdotool.Run(5_000, "mousedown", "1");
            Thread.Sleep(120);
            Xdotool.Run(5_000, "mouseup", "1");
            // a few frames for the press to land and the screen to change
            Thread.Sleep(400);
        }

        public void Key(string key)
        {
            var w = Window();
            Xdotool.Run(5_000, "windowfocus", "--sync", w);
            Xdotool.Run(5_000, "keydown", key);
            Thread.Sleep(120);
            Xdotool.Run(5_000, "keyup", key);
            Thread.Sleep(400);
        }

        public bool HasExited => _process.HasExited;

        public bool WaitForExit(int timeoutMs, out int code)
        {
            code = -1;
            if (!_process.WaitForExit(timeoutMs)) return false;
            _process.WaitForExit();
            code = _process.ExitCode;
            return true;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}

/// <summary>Runs xdotool against the display in $DISPLAY.</summary>
internal static class Xdotool
{
    public static string Run(int timeoutMs, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within {timeoutMs / 1000} s");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}
