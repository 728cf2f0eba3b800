using System.Diagnostics;
using System.Globalization;

namespace Twofold.Bench;

/// <summary>
/// Runs the built game's <c>simulate</c> command on 1, 2, 4 … worker processes up to the machine's cores and
/// prints its wall time and games per second for each: how the balance simulator scales.
/// </summary>
public static class SimulateBench
{
    /// <summary>Games a minute the simulator should manage on a machine like the team's (eight cores).</summary>
    public const double Goal = 10_000;

    public static int Run(string[] args)
    {
        var games = WindowStartupBench.Option(args, "--games", 10_000);
        if (WindowStartupBench.BuildGame() is not { } game) return 1;
        var counts = new List<int>();
        for (var w = 1; w < Environment.ProcessorCount; w *= 2) counts.Add(w);
        counts.Add(Environment.ProcessorCount);
        Console.WriteLine($"simulate --games {games} --seed 1, greedy, {Environment.ProcessorCount} cores reported");
        Console.WriteLine($"{"workers",8} {"wall s",8} {"games/s",8} {"games/min",10}");
        string? table = null;
        foreach (var workers in counts.AsEnumerable().Reverse())
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "simulate", "--games", games.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--workers", workers.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            var wall = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            wall.Stop();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"simulate: exited with {p.ExitCode}:\n{stderr.Result}");
                return 1;
            }
            // every worker count must print the same table: the games do not depend on who played them
            if (table is not null && table != stdout)
            {
                Console.Error.WriteLine($"simulate: {workers} workers printed another table than the run before");
                return 1;
            }
            table = stdout;
            var rate = games / wall.Elapsed.TotalSeconds;
            Console.WriteLine($"{workers,8} {wall.Elapsed.TotalSeconds,8:0.0} {rate,8:0.0} {rate * 60,10:0}{(rate * 60 >= Goal ? "" : "  (under the aim)")}");
        }
        Console.Write(table);
        return 0;
    }
}
