using System.Diagnostics;
using Twofold.Desktop;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>
/// What a step back costs in the replay window: the game is played again from its start, silent and at
/// full speed, to the move before. A greedy game is recorded, then steps back from its middle and from its
/// end are timed alternately, each from a fresh playback, so the two stand side by side.
/// </summary>
public static class ReplaySeekBench
{
    public static int Run(string[] args)
    {
        var moves = Option(args, "--moves", 150);
        var runs = Option(args, "--runs", 7);
        var log = new Log { EchoToConsole = false };
        var replay = Record(moves, log);
        Console.WriteLine($"recorded: {replay.Moves} moves, {replay.FrameCount} frames, score {replay.Score}");
        var times = new Dictionary<string, List<double>> { ["middle"] = new(), ["end"] = new() };
        for (var r = 0; r < runs; r++)
            foreach (var (name, move) in new[] { ("middle", replay.Moves / 2), ("end", replay.Moves) })
                times[name].Add(StepBackAt(replay, move, log));
        foreach (var (name, list) in times)
        {
            list.Sort();
            Console.WriteLine($"step back at the {name,-6} (move {(name == "end" ? replay.Moves : replay.Moves / 2)}): median {list[list.Count / 2]:F1} ms, {list[0]:F1} to {list[^1]:F1} ms over {runs} runs");
        }
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) ? n : fallback;
    }

    /// <summary>A game the greedy bot plays for up to <paramref name="moves"/> moves, then gives up: its replay.</summary>
    private static Replay Record(int moves, Log log)
    {
        var dir = Directory.CreateTempSubdirectory("twofold-seek-").FullName;
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = 7, Log = log }, rt => GameApp.Boot(rt));
            var driver = new GameDriver(host);
            driver.WaitIdle();
            for (var i = 0; i < moves && GameManager.instance is { endGame: false } gm; i++)
            {
                var column = GreedyPolicy.Choose(gm);
                if (!driver.Drop(column) && !GreedyPolicy.Fallbacks(column).Any(c => driver.Drop(c))) break;
                if (driver.ClosePopups()) driver.WaitIdle();
            }
            if (GameManager.instance is not null)
            {
                host.TapKey(Key.F2);
                host.Press(LevelManager.ConfirmButton);
            }
            host.Quit();
            return Replay.Load(ReplayFolder.List(dir).Last(), out _)!;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Plays to <paramref name="move"/> paused, then times the step back to the move before.</summary>
    private static double StepBackAt(Replay replay, int move, Log log)
    {
        var hosts = new List<HeadlessHost>();
        Runtime Boot(ReplayPlayer p)
        {
            var h = new HeadlessHost(p.Options, p.Boot);
            hosts.Add(h);
            return h.Runtime;
        }
        var first = new ReplayPlayer(replay, log);
        var rt = Boot(first);
        using var view = new ReplayView(first, log, DateTime.UtcNow, Boot);
        view.Attach(rt);
        while (view.Move < move && !view.AtEnd) view.StepForward();
        var watch = Stopwatch.StartNew();
        view.StepBack();
        var ms = watch.Elapsed.TotalMilliseconds;
        foreach (var h in hosts)
            if (!h.Runtime.IsShutDown) h.Quit();
        return ms;
    }
}
