using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

/// <summary>
/// A closed terminal, a Ctrl+C or a service manager's stop end the window through its quit path, as
/// Escape does: the window closes, the process leaves with status 0 and lets the data folder go, and the
/// next start goes on with the game as it was.
/// </summary>
public sealed class WindowSignalTests : IClassFixture<WindowDisplay>, IDisposable
{
    private readonly TempFolder _temp = new("window-signal");

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void A_hangup_leaves_through_the_quit_path_with_the_game_saved()
    {
        WindowDisplay.Require();
        var data = DataFolder.PastFirstGame(Path.Combine(_temp.Path, "data"));
        const int moves = 6; // a merge among them
        // after the moves the window plays on by itself until the signal comes
        var script = WindowKillSweepTests.Script(_temp.Path, moves, """{"cmd":"frames","n":100000}""");
        using var window = DesktopProcess.Start(new[] { "--data-dir", data, "--seed", KillSweep.Seed.ToString(), "--script", script, "--verbose" }, wrapper: DesktopProcess.DefaultSignals);
        var settled = WindowKillSweepTests.Ack(_temp.Path, moves);
        var clock = Stopwatch.StartNew();
        while (!File.Exists(settled))
        {
            if (window.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail($"the moves never settled; it said:\n{window.Stderr}");
            Thread.Sleep(20);
        }
        var played = KillSweep.Position(JsonNode.Parse(File.ReadAllText(settled))!);

        window.Signal("HUP");
        var outcome = window.WaitForExit(30_000);

        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}; it said:\n{outcome.Stderr}");
        Assert.Contains("left after", outcome.Stderr); // the window's own close, not the signal's default end
        Assert.Equal(played, KillSweep.Restart(data));
    }
}
