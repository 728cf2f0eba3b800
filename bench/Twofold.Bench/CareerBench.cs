/*
 * Plays each career in turn on its own seed, temporary data folder and headless host, and one
 * player carries that host through all the games. Each game's result is folded at once into two
 * kinds of record: first-time entries kept per career, and totals shared by all careers. Only when
 * the last career is done are these reduced to medians and ranges and printed as Markdown tables
 * on standard output. Progress and cut games go to standard error, so the tables can be redirected
 * on their own.
 */
using System.Diagnostics;
using System.Globalization;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>
/// Plays whole careers with the greedy policy: game after game on one data folder, the level carried over.
/// Prints, per level, the game and the moves (counted from the career's start) in which it was reached,
/// and the first game in which each special card was dealt: the yardstick for the level table.
/// </summary>
public static class CareerBench
{
    private static readonly CardType[] Specials = { CardType.Undo, CardType.Wild, CardType.Bomby };

    public static int Run(string[] args)
    {
        // Zero, negative or unreadable counts fall back to the defaults; the code below indexes
        // into the list of games and divides by the number of careers, so both must be at least 1.
        // The seed may be any integer.
        var games = args.Length > 0 && int.TryParse(args[0], out var g) && g > 0 ? g : 80;
        var careers = args.Length > 1 && int.TryParse(args[1], out var c) && c > 0 ? c : 5;
        var firstSeed = args.Length > 2 && int.TryParse(args[2], out var s) ? s : 1;
        var top = 0;
        // per career: level -> (game, moves since the career began); special -> first game
        var reached = new List<Dictionary<int, (int Game, long Moves)>>();
        var firstDealt = new List<Dictionary<CardType, int>>();
        var movesPerGame = new List<int>();
        var xpByGame = new long[games];
        var wall = Stopwatch.StartNew();
        long allMoves = 0;
        for (var career = 0; career < careers; career++)
        {
            var seed = firstSeed + career;
            var dir = Path.Combine(Path.GetTempPath(), "twofold-career-" + Guid.NewGuid().ToString("N"));
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = seed, Log = new Log { EchoToConsole = false } }, rt => GameApp.Boot(rt)) { WritesInBackground = true };
            var player = new CareerPlayer(new GameDriver(host));
            // Level 1 is entered by hand as reached in game 1 after 0 moves, which also means the
            // Max over the keys below has something to work on.
            var levels = new Dictionary<int, (int, long)> { [1] = (1, 0) };
            var dealt = new Dictionary<CardType, int>();
            long moves = 0;
            for (var n = 1; n <= games; n++)
            {
                var game = player.PlayGame();
                // TryAdd keeps the first time a level is reached. Here moves still holds only the
                // earlier games, so it must grow after this loop: with 300 moves behind it, a
                // level reached at move 40 is filed at 340.
                foreach (var (level, move) in game.LevelsReached) levels.TryAdd(level, (n, moves + move));
                foreach (var kind in game.Dealt) dealt.TryAdd(kind, n);
                moves += game.Moves;
                xpByGame[n - 1] += game.Experience;
                movesPerGame.Add(game.Moves);
                top = Math.Max(top, game.LevelAtEnd);
                if (game.Cut) Console.Error.WriteLine($"career {seed}, game {n}: cut after {game.Moves} moves");
            }
            allMoves += moves;
            reached.Add(levels);
            firstDealt.Add(dealt);
            host.Quit();
            // The host has quit before its folder goes; an IOException here leaves the folder
            // behind rather than ending the run.
            try { Directory.Delete(dir, true); } catch (IOException) { }
            Console.Error.WriteLine($"career {seed}: level {levels.Keys.Max()} after {games} games, {moves} moves");
        }
        wall.Stop();
        movesPerGame.Sort();

        Console.WriteLine($"careers: {careers} of {games} games (seeds {firstSeed}..{firstSeed + careers - 1}); moves per game: median {movesPerGame[movesPerGame.Count / 2]}, min {movesPerGame[0]}, max {movesPerGame[^1]}");
        Console.WriteLine();
        Console.WriteLine("| level | XP to leave | reached in game (median, min–max) | moves from the start (median) | careers that reached it |");
        Console.WriteLine("|---:|---:|---|---:|---:|");
        var table = LevelConfig.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"), new Log { EchoToConsole = false }), new Log { EchoToConsole = false });
        // Rows run past the configured table if a career got further; those levels have an empty
        // XP cell.
        for (var level = 1; level <= Math.Max(top, table.Levels.Count); level++)
        {
            var xp = level <= table.Levels.Count ? ((int)table.Levels[level - 1].XP).ToString(CultureInfo.InvariantCulture) : "";
            var at = reached.Where(r => r.ContainsKey(level)).Select(r => r[level]).ToList();
            if (at.Count == 0)
            {
                Console.WriteLine($"| {level} | {xp} | not reached | | 0/{careers} |");
                continue;
            }
            // Games and moves are sorted apart, so the two medians in a row may come from
            // different careers. With an even count the upper middle is taken: index 2 of 4.
            var gamesAt = at.Select(a => a.Game).OrderBy(x => x).ToList();
            var movesAt = at.Select(a => a.Moves).OrderBy(x => x).ToList();
            Console.WriteLine($"| {level} | {xp} | {gamesAt[gamesAt.Count / 2]} ({gamesAt[0]}–{gamesAt[^1]}) | {movesAt[movesAt.Count / 2]} | {at.Count}/{careers} |");
        }
        Console.WriteLine();
        Console.WriteLine("| special card | first dealt in game (median, min–max) | careers that saw it |");
        Console.WriteLine("|---|---|---:|");
        foreach (var kind in Specials)
        {
            var at = firstDealt.Where(d => d.ContainsKey(kind)).Select(d => d[kind]).OrderBy(x => x).ToList();
            Console.WriteLine(at.Count == 0
                ? $"| {kind} | never | 0/{careers} |"
                : $"| {kind} | {at[at.Count / 2]} ({at[0]}–{at[^1]}) | {at.Count}/{careers} |");
        }
        Console.WriteLine();
        // Whole-number division drops the fraction: 1234 over 5 careers prints 246.
        Console.WriteLine("mean experience per game, by game: " + string.Join(" ", xpByGame.Select(x => (x / careers).ToString(CultureInfo.InvariantCulture))));
        Console.WriteLine();
        Console.WriteLine($"moves per second (headless, animations included): {allMoves / wall.Elapsed.TotalSeconds:F0}");
        return 0;
    }
}
