using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>A recorded game watched in the real window, its keys sent through the X server.</summary>
[Collection(RealInput.Name)]
public sealed class ReplayWindowTests : IClassFixture<WindowDisplay>, IDisposable
{
    /// <summary>The keys of a replay being watched; this test is where they are pressed in the window.</summary>
    public static readonly string[] ReplayKeys = { "P", "F", "Left", "Right" };

    private readonly TempFolder _temp = new("window-replay");

    public void Dispose() => _temp.Dispose();

    /// <summary>A short game played headless (a few drops, then a new game), recorded into the folder.</summary>
    private Replay Record()
    {
        var data = Path.Combine(_temp.Path, "played");
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data, Seed = 8, Log = new Log { EchoToConsole = false } }, rt => GameApp.Boot(rt));
        var driver = new GameDriver(host);
        for (var i = 0; i < 6; i++) driver.Drop(i % 4);
        host.TapKey(Key.F2);
        Assert.True(host.Press(LevelManager.ConfirmButton));
        host.Quit();
        return Replay.Load(Assert.Single(ReplayFolder.List(data)), out _)!;
    }

    /// <summary>The game's executable in a window of its own, what it says on standard error, and real keys and clicks sent to it.</summary>
    private sealed class Viewer : IDisposable
    {
        private readonly Process _p;
        private readonly StringBuilder _said = new();
        private string? _window;

        public Viewer(string title, IReadOnlyDictionary<string, string>? environment, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(DesktopProcess.FindExecutable());
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
            _p = new Process { StartInfo = psi };
            _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_said) _said.AppendLine(e.Data); };
            _p.OutputDataReceived += (_, _) => { };
            _p.Start();
            _p.BeginErrorReadLine();
            _p.BeginOutputReadLine();
            WaitFor("first frame drawn");
            _window = Xdotool.Run(15_000, "search", "--sync", "--onlyvisible", "--name", title)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        }

        public string Said() { lock (_said) return _said.ToString(); }

        public void WaitFor(string text, int timeoutMs = 30_000)
        {
            var watch = Stopwatch.StartNew();
            while (!Said().Contains(text, StringComparison.Ordinal))
            {
                Assert.False(_p.HasExited, $"the window closed while waiting for '{text}'; it said:\n{Said()}");
                Assert.True(watch.ElapsedMilliseconds < timeoutMs, $"no '{text}' within {timeoutMs / 1000} s; it said:\n{Said()}");
                Thread.Sleep(50);
            }
        }

        public void Key(string key)
        {
            Xdotool.Run(5_000, "windowfocus", "--sync", _window!);
            Xdotool.Run(5_000, "keydown", key);
            Thread.Sleep(120);
            Xdotool.Run(5_000, "keyup", key);
        }

        /// <summary>A real click at a share of the window's width and height.</summary>
        public void Click(double x, double y)
        {
            var geometry = Xdotool.Run(5_000, "getwindowgeometry", "--shell", _window!).Split('\n')
                .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
            Xdotool.Run(5_000, "windowfocus", "--sync", _window!);
            Xdotool.Run(5_000, "mousemove", ((int)(geometry["X"] + x * geometry["WIDTH"])).ToString(), ((int)(geometry["Y"] + y * geometry["HEIGHT"])).ToString());
            Xdotool.Run(5_000, "click", "1");
        }

        public int Exit()
        {
            Assert.True(_p.WaitForExit(15_000), "the window did not close");
            return _p.ExitCode;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.Dispose();
        }
    }

    [SkippableFact]
    public void A_replay_is_paused_stepped_seeked_and_watched_again_from_its_closing_card_with_real_keys_and_clicks()
    {
        WindowInputTests.RequireXdotool();
        var replay = Record();
        var file = Path.Combine(_temp.Path, "game.replay");
        File.WriteAllText(file, replay.ToText());
        using var v = new Viewer("^Twofold: replay$", null, "--replay", file, "--verbose");

        v.Key("p");
        v.WaitFor("replay: paused at frame");
        v.Key("Right");
        v.WaitFor("replay: forward to move ");
        v.Key("Right");
        v.WaitFor("replay: forward to move 2 ");
        // a step back plays the game again from its start to the move before
        v.Key("Left");
        v.WaitFor("replay: back to move 1 ");
        // the progress bar along the bottom seeks where it is clicked: here, three quarters of the way
        v.Click(0.5 + 0.375 * 8.4 / (22 * 540.0 / 960), 1 - 0.3 / 22);
        v.WaitFor("replay: to frame ");
        var frames = replay.FrameCount;
        var at = long.Parse(Regex.Match(v.Said(), @"replay: to frame (\d+) of").Groups[1].Value);
        Assert.InRange(at, frames * 6 / 10, frames * 9 / 10);
        v.Key("p");
        v.WaitFor("replay: playing on from frame");
        v.Key("f");
        v.WaitFor("replay: speed x2");
        v.Key("f");
        v.WaitFor("replay: speed x4");
        v.WaitFor($"replay: played out after {frames} frames", 60_000);
        // the closing card's WATCH AGAIN, in the middle of the window
        v.Click(0.5, 0.5 + 1.4 / 22);
        v.WaitFor("replay: watching again");
        v.Key("Escape");
        Assert.Equal(0, v.Exit());
    }

    [SkippableFact]
    public void The_demo_plays_by_itself_in_a_throwaway_folder_and_a_key_ends_it()
    {
        WindowInputTests.RequireXdotool();
        var home = Path.Combine(_temp.Path, "home");
        Directory.CreateDirectory(home);
        // the player's own data folder is where XDG_DATA_HOME says: the demo must leave it alone
        using var v = new Viewer("^Twofold: demo$", new Dictionary<string, string> { ["XDG_DATA_HOME"] = home }, "--demo", "--verbose");
        v.WaitFor("demo: move 3 on column");
        v.Key("space");
        v.WaitFor("demo: ended by the viewer");
        Assert.Equal(0, v.Exit());
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
        var folder = Regex.Match(v.Said(), "demo: playing in the throwaway folder (.+)").Groups[1].Value.Trim();
        Assert.StartsWith(Path.GetTempPath(), folder);
        Assert.False(Directory.Exists(folder), $"the demo's folder {folder} was left behind");
    }
}
