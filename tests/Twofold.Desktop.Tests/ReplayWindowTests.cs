using System.Diagnostics;
using System.Text;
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

    [SkippableFact]
    public void A_replay_plays_out_in_the_window_pauses_on_P_doubles_on_F_and_leaves_on_Escape()
    {
        WindowInputTests.RequireXdotool();
        var replay = Record();
        var file = Path.Combine(_temp.Path, "game.replay");
        File.WriteAllText(file, replay.ToText());

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopProcess.FindExecutable());
        foreach (var a in new[] { "--replay", file, "--verbose" }) psi.ArgumentList.Add(a);
        using var p = new Process { StartInfo = psi };
        var said = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (said) said.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            string Said() { lock (said) return said.ToString(); }
            void WaitFor(string text, int timeoutMs = 30_000)
            {
                var watch = Stopwatch.StartNew();
                while (!Said().Contains(text, StringComparison.Ordinal))
                {
                    Assert.False(p.HasExited, $"the replay window closed while waiting for '{text}'; it said:\n{Said()}");
                    Assert.True(watch.ElapsedMilliseconds < timeoutMs, $"no '{text}' within {timeoutMs / 1000} s; it said:\n{Said()}");
                    Thread.Sleep(50);
                }
            }
            var window = Xdotool.Run(15_000, "search", "--sync", "--onlyvisible", "--name", "^Twofold: replay$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
            void Key(string key)
            {
                Xdotool.Run(5_000, "windowfocus", "--sync", window);
                Xdotool.Run(5_000, "keydown", key);
                Thread.Sleep(120);
                Xdotool.Run(5_000, "keyup", key);
            }
            WaitFor("first frame drawn");
            Key("p");
            WaitFor("replay: paused at frame");
            Key("p");
            WaitFor("replay: playing on from frame");
            Key("f");
            WaitFor("replay: speed x2");
            WaitFor($"replay: played out after {replay.FrameCount} frames", 60_000);
            Key("Escape");
            Assert.True(p.WaitForExit(15_000), "Escape did not close the replay");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}; it said:\n{Said()}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
