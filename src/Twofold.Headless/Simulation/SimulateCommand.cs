using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Headless;

/// <summary>
/// <c>twofold simulate</c>: plays many games headless with a bot and prints how they went, to answer
/// balance questions. The games are played on the board model alone, with no scene or frames (a test plays
/// careers both on the model and frame by frame on screen and finds them card for card the same).
/// Independent games spread over threads, one per core; a career is one player's games one after
/// another, the level carried over, so it plays in order on one.
/// </summary>
public static class SimulateCommand
{
    public const int MaxGames = 10_000_000;

    public static Command Create()
    {
        var games = new Option<int>("--games") { Description = "how many games to play", DefaultValueFactory = _ => 100 };
        var seed = new Option<int>("--seed") { Description = "the first game's seed; game i is dealt from seed + i", DefaultValueFactory = _ => 1 };
        var policy = new Option<string>("--policy") { Description = "how the bot plays", DefaultValueFactory = _ => "greedy" };
        policy.AcceptOnlyFromAmong("greedy", "random");
        var career = new Option<bool>("--career") { Description = "play the games one after another on one player, the level carried over" };
        var output = new Option<string?>("--out") { Description = "also draw the figures' histograms into this PNG file" };
        var csv = new Option<string?>("--csv") { Description = "also write one row per game into this CSV file" };
        var workers = new Option<int>("--workers") { Description = "threads to play on (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };
        games.Validators.Add(r => InRange(r, 1, MaxGames, $"--games must be from 1 to {MaxGames}"));
        workers.Validators.Add(r => InRange(r, 1, int.MaxValue, "--workers must be at least 1"));
        output.Validators.Add(r => InExistingFolder(r, "--out"));
        csv.Validators.Add(r => InExistingFolder(r, "--csv"));
        var simulate = new Command("simulate", "play games with a bot and print how they went")
        {
            games, seed, policy, career, output, csv, workers,
        };
        simulate.SetAction(pr =>
        {
            var settings = new Settings(pr.GetValue(games), pr.GetValue(seed), pr.GetValue(policy)!, pr.GetValue(career));
            return Simulate(settings, pr.GetValue(workers), pr.GetValue(output), pr.GetValue(csv));
        });
        return simulate;
    }

    // Only a number given and read: a default needs no check, and a text that is no number has its own error.
    private static void InRange(System.CommandLine.Parsing.OptionResult r, int lo, int hi, string message)
    {
        if (r.Tokens.Count == 0 || !int.TryParse(r.Tokens[^1].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return;
        if (v < lo || v > hi) r.AddError(message);
    }

    // a file is written at the end of a run that may take minutes: a folder that is not there is said at once
    private static void InExistingFolder(System.CommandLine.Parsing.OptionResult r, string option)
    {
        if (r.GetValueOrDefault<string?>() is not { } path) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) r.AddError($"{option}: the folder {folder} does not exist");
    }

    private sealed record Settings(int Games, int Seed, string Policy, bool Career);

    private static int Simulate(Settings s, int workers, string? output, string? csv)
    {
        var wall = Stopwatch.StartNew();
        var threads = s.Career ? 1 : Math.Min(workers, s.Games);
        var results = new SimulatedGame[s.Games];
        var stderr = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        stderr.Progress().AutoClear(true).Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var bar = ctx.AddTask("games", maxValue: s.Games);
                void Done(SimulatedGame g)
                {
                    lock (results)
                    {
                        results[g.Index] = g;
                        bar.Increment(1);
                    }
                }
                Play(s, threads, Done);
            });
        if (results.Any(r => r is null)) return ExitCodes.Failed;
        wall.Stop();
        Console.Write(SimulationStats.Table(results));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{s.Games} games ({s.Policy}{(s.Career ? ", one career" : "")}) in {wall.Elapsed.TotalSeconds:0.0} s: {s.Games / wall.Elapsed.TotalSeconds:0.0} games/s on {threads} of {Environment.ProcessorCount} cores"));
        if (output is not null)
        {
            SimulationChart.Write(output, results);
            Console.Error.WriteLine("histograms written to " + output);
        }
        if (csv is not null)
        {
            Twofold.Engine.AtomicFile.WriteAllText(csv, SimulationStats.Csv(results, s.Seed));
            Console.Error.WriteLine("games written to " + csv);
        }
        return 0;
    }

    /// <summary>Plays the games on the rules alone: independent games spread over threads, a career in order on one.</summary>
    private static void Play(Settings s, int threads, Action<SimulatedGame> done) =>
        ModelCareer.PlayMany(0, s.Games, s.Seed, s.Policy, s.Career, threads,
            (i, g) => done(new SimulatedGame(i, g.Moves, g.Score, g.BestValue, g.Specials, g.Level)));
}
