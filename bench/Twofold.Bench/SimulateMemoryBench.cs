using System.Diagnostics;
using System.Globalization;

namespace Twofold.Bench;

/// <summary>
/// The simulator must not keep the games it has played: its peak memory for many games stays within
/// <see cref="Goal"/> times that of a few. Runs the built game's simulator on one thread on the small and
/// the large count in turn, several times, and prints each peak resident set with the medians' ratio.
/// usage: simulate-memory [--small N, default 200] [--large N, default 2000] [--runs N, default 3]
/// </summary>
public static class SimulateMemoryBench
{
    public const double Goal = 1.3;

    public static int Run(string[] args)
    {
        var small = WindowStartupBench.Option(args, "--small", 200);
        var large = WindowStartupBench.Option(args, "--large", 2000);
        var runs = WindowStartupBench.Option(args, "--runs", 3);
        if (WindowStartupBench.BuildGame() is not { } game) return 1;
        var peaks = new Dictionary<int, List<long>> { [small] = new(), [large] = new() };
        Console.WriteLine($"peak resident set of the simulator on one thread, greedy, seed 1 ({runs} runs each, alternated)");
        for (var run = 0; run < runs; run++)
            foreach (var games in peaks.Keys)
            {
                if (Peak(game, games) is not { } peak) return 1;
                peaks[games].Add(peak);
                Console.WriteLine($"  {games,6} games: {peak / 1048576.0,7:0.0} MiB");
            }
        double Median(int games) => peaks[games].Order().ElementAt(peaks[games].Count / 2);
        var ratio = Median(large) / Median(small);
        foreach (var (games, list) in peaks)
            Console.WriteLine($"{games,6} games: median {Median(games) / 1048576.0:0.0} MiB, from {list.Min() / 1048576.0:0.0} to {list.Max() / 1048576.0:0.0}");
        Console.WriteLine($"ratio {ratio:0.00} (aim: at most {Goal}){(ratio <= Goal ? "" : "  (over the aim)")}");
        return 0;
    }

    // the process's high-water mark, read until it exits
    private static long? Peak(string game, int games)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "simulate", "--games", games.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--workers", "1" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        long peak = 0;
        while (!p.WaitForExit(50))
        {
            try
            {
                p.Refresh();
                peak = Math.Max(peak, p.PeakWorkingSet64);
            }
            catch (InvalidOperationException) { } // gone between the wait and the read
        }
        if (p.ExitCode == 0 && stdout.Result.Length > 0) return peak;
        Console.Error.WriteLine($"simulate-memory: the worker exited with {p.ExitCode}:\n{stderr.Result}");
        return null;
    }
}
