using System.Diagnostics;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>
/// Games a minute on the board model alone: greedy games, each on a fresh player from its own seed, first
/// on one thread, then on one thread per core. Each pass also checks that its games came out as the first.
/// </summary>
public static class ModelSimulateBench
{
    /// <summary>Games a minute one core should manage (the scene played about 2,100).</summary>
    public const double OneCoreGoal = 20_000;

    public static int Run(string[] args)
    {
        var games = WindowStartupBench.Option(args, "--games", 20_000);
        var policy = args.SkipWhile(a => a != "--policy").Skip(1).FirstOrDefault() ?? "greedy";
        // a first pass warms the code up and gives the figures every later pass must match
        var reference = Pass(Math.Min(games, 2_000), policy, 1, out _);
        Console.WriteLine($"model simulate, {policy}, {games} games, {Environment.ProcessorCount} cores reported");
        Console.WriteLine($"{"threads",8} {"wall s",8} {"games/min",10} {"moves/s",12} {"alloc MB",9}");
        foreach (var threads in new[] { 1, Environment.ProcessorCount }.Distinct())
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var wall = Stopwatch.StartNew();
            var figures = Pass(games, policy, threads, out var moves);
            wall.Stop();
            var alloc = (GC.GetTotalAllocatedBytes(precise: true) - before) / 1e6;
            for (var i = 0; i < reference.Length; i++)
                if (figures[i] != reference[i])
                {
                    Console.Error.WriteLine($"game {i} came out otherwise on {threads} threads: {figures[i]} against {reference[i]}");
                    return 1;
                }
            var perMinute = games / wall.Elapsed.TotalMinutes;
            var aim = threads == 1 && perMinute < OneCoreGoal ? "  (under the aim)" : "";
            Console.WriteLine($"{threads,8} {wall.Elapsed.TotalSeconds,8:0.00} {perMinute,10:0} {moves / wall.Elapsed.TotalSeconds,12:0} {alloc,9:0.0}{aim}");
        }
        if (args.Contains("--memory")) Memory(policy);
        var mean = reference.Average(f => f.Moves);
        Console.WriteLine($"mean moves a game {mean:0.0}, mean score {reference.Average(f => (double)f.Score):0}, cut {reference.Count(f => f.Cut)}");
        return 0;
    }

    /// <summary>A million games on all cores in ten rounds; the live heap after each must stay flat.</summary>
    private static void Memory(string policy)
    {
        Console.WriteLine($"{"games",10} {"heap MB",8} {"working set MB",15}");
        for (var round = 1; round <= 10; round++)
        {
            var from = (round - 1) * 100_000;
            Parallel.For(from, from + 100_000, i => ModelCareer.Play(i, 1, policy));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Console.WriteLine($"{round * 100_000,10} {GC.GetTotalMemory(true) / 1e6,8:0.0} {Environment.WorkingSet / 1e6,15:0.0}");
        }
    }

    private static ModelGameFigures[] Pass(int games, string policy, int threads, out long moves)
    {
        var figures = new ModelGameFigures[games];
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = threads }, i => figures[i] = ModelCareer.Play(i, 1, policy));
        moves = figures.Sum(f => (long)f.Moves);
        return figures;
    }
}
