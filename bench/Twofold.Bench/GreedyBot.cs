using System.Diagnostics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>
/// Plays seeded games headless with a simple greedy policy until the first full board, and reports how
/// long games last and how far they get: the yardstick for the deal thresholds.
/// </summary>
public static class GreedyBot
{
    public static int Run(string[] args)
    {
        var games = args.Length > 0 && int.TryParse(args[0], out var g) ? g : 200;
        var movesPerGame = new List<int>();
        var best = new List<int>();
        var totalMoves = 0L;
        var wall = Stopwatch.StartNew();
        for (var seed = 1; seed <= games; seed++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "twofold-bot-" + Guid.NewGuid().ToString("N"));
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = seed, Log = new Log { EchoToConsole = false } }, rt => GameApp.Boot(rt)) { WritesInBackground = true };
            var driver = new GameDriver(host);
            driver.WaitIdle();
            var moves = 0;
            var top = 1;
            while (moves < 5000)
            {
                var gm = GameManager.instance!;
                if (gm.endGame) break;
                var column = GreedyPolicy.Choose(gm);
                var accepted = driver.Drop(column, out var timedOut);
                // what the move brought up (a level-up, a reward, a new card, a theme): closed, as a player closes it
                if (driver.ClosePopups()) timedOut = !driver.WaitIdle();
                if (!accepted || timedOut)
                {
                    if (timedOut) break;
                    // the greedy choice was refused (a full column): try the others
                    var placed = false;
                    foreach (var c in GreedyPolicy.Fallbacks(column))
                        if (!placed) placed = driver.Drop(c);
                    if (!placed) break;
                }
                moves++;
                top = Math.Max(top, GameManager.highestValue);
            }
            movesPerGame.Add(moves);
            best.Add(top);
            totalMoves += moves;
            host.Quit();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        wall.Stop();
        movesPerGame.Sort();
        Console.WriteLine($"games: {games}");
        Console.WriteLine($"moves per game: median {movesPerGame[movesPerGame.Count / 2]}, min {movesPerGame[0]}, max {movesPerGame[^1]}");
        Console.WriteLine("best card reached: " + string.Join(", ", best.GroupBy(b => b).OrderBy(x => x.Key).Select(x => $"{1 << x.Key}×{x.Count()}")));
        Console.WriteLine($"moves per second (headless, animations included): {totalMoves / wall.Elapsed.TotalSeconds:F0}");
        // play, not the disk, should bound the run: the two come out close when it does
        var cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        Console.WriteLine($"wall time {wall.Elapsed.TotalSeconds:F1} s, processor time {cpu:F1} s");
        return Goals.Check("bot wall time per processor second", wall.Elapsed.TotalSeconds / Math.Max(0.001, cpu), 1.0, "x", "its processor time") ? 0 : 3;
    }
}
