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
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = seed, Log = new Log { EchoToConsole = false } }, rt => GameApp.Boot(rt));
            var driver = new GameDriver(host);
            driver.WaitIdle();
            var moves = 0;
            var top = 1;
            while (moves < 5000)
            {
                var gm = GameManager.instance!;
                if (gm.endGame) break;
                driver.ClosePopups();
                var column = Choose(gm);
                if (!driver.Drop(column, out var timedOut) || timedOut)
                {
                    if (timedOut) break;
                    // the greedy choice was refused (a full column): try the others
                    var placed = false;
                    for (var c = 0; c < 4 && !placed; c++) placed = c != column && driver.Drop(c);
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
        return 0;
    }

    /// <summary>A merge with the longest run beneath it; else a smaller card on the nearest bigger top; else an empty column.</summary>
    private static int Choose(GameManager gm)
    {
        var current = gm.deckCardSlot!.GetNextCard()!;
        var v = current.value;
        int bestColumn = -1, bestScore = int.MinValue;
        for (var c = 0; c < 4; c++)
        {
            var top = gm.currentSlots[c].GetComponent<Card>()!;
            var full = gm.ColumnSize[c] >= gm.MaxColumnSize && top.value > 0;
            int score;
            if (top.value > 0 && (top.value == v || current.Type == CardType.Wild || top.Type == CardType.Wild))
            {
                // count how far the chain would climb
                var run = 1;
                var value = Math.Max(v, top.value) + 1;
                for (var below = top.cardAbove; below is not null && below.value == value; below = below.cardAbove) { run++; value++; }
                score = 1000 + run * 100;
            }
            else if (full) score = int.MinValue + 1;
            else if (top.value == 0) score = 100;
            else if (top.value > v) score = 500 - (top.value - v) * 10 - gm.ColumnSize[c];
            else score = 50 - (v - top.value) * 10 - gm.ColumnSize[c] * 3;
            if (score > bestScore) { bestScore = score; bestColumn = c; }
        }
        return bestColumn;
    }
}
