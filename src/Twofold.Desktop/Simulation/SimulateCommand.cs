using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Spectre.Console;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// <c>twofold simulate</c>: plays many games headless with a bot and prints how they went, to answer
/// balance questions. Games are independent and spread over worker processes, one per core (the game
/// keeps a few process-wide statics, so one process plays one game at a time); a career is one player's
/// games one after another, the level carried over, so one worker plays it in order.
/// </summary>
public static class SimulateCommand
{
    public const int MaxGames = 10_000_000;

    public static int Run(IReadOnlyList<string> args)
    {
        var games = new Option<int>("--games") { Description = "how many games to play", DefaultValueFactory = _ => 100 };
        var seed = new Option<int>("--seed") { Description = "the first game's seed; game i is dealt from seed + i", DefaultValueFactory = _ => 1 };
        var policy = new Option<string>("--policy") { Description = "how the bot plays", DefaultValueFactory = _ => "greedy" };
        policy.AcceptOnlyFromAmong("greedy", "random");
        var career = new Option<bool>("--career") { Description = "play the games one after another on one player, the level carried over" };
        var output = new Option<string?>("--out") { Description = "also draw the figures' histograms into this PNG file" };
        var workers = new Option<int>("--workers") { Description = "worker processes (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };
        // a worker plays games first .. first + games - 1 and reports each on a line of its own
        var first = new Option<int?>("--worker-first") { Hidden = true };
        games.Validators.Add(r => InRange(r, 1, MaxGames, $"--games must be from 1 to {MaxGames}"));
        workers.Validators.Add(r => InRange(r, 1, int.MaxValue, "--workers must be at least 1"));
        output.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is not { } path) return;
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) r.AddError($"--out: the folder {folder} does not exist");
        });
        var simulate = new Command("simulate", "play games with a bot and print how they went")
        {
            games, seed, policy, career, output, workers, first,
        };
        var root = new RootCommand("twofold") { simulate };
        var parsed = root.Parse(args.Prepend("simulate").ToArray());
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine("twofold simulate: " + e.Message);
            Console.Error.WriteLine("try 'twofold simulate --help'");
            return Program.ExitBadArguments;
        }
        simulate.SetAction(pr =>
        {
            var settings = new Settings(pr.GetValue(games), pr.GetValue(seed), pr.GetValue(policy)!, pr.GetValue(career));
            if (pr.GetValue(first) is { } from) return Work(settings, from);
            return Simulate(settings, pr.GetValue(workers), pr.GetValue(output));
        });
        return parsed.Invoke();
    }

    // Only a number given and read: a default needs no check, and a text that is no number has its own error.
    private static void InRange(System.CommandLine.Parsing.OptionResult r, int lo, int hi, string message)
    {
        if (r.Tokens.Count == 0 || !int.TryParse(r.Tokens[^1].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return;
        if (v < lo || v > hi) r.AddError(message);
    }

    private sealed record Settings(int Games, int Seed, string Policy, bool Career);

    private static int Simulate(Settings s, int workers, string? output)
    {
        var wall = Stopwatch.StartNew();
        var results = new SimulatedGame[s.Games];
        var errors = new List<string>();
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
                RunWorkers(s, s.Career ? 1 : Math.Min(workers, s.Games), Done, errors);
            });
        foreach (var e in errors) Console.Error.WriteLine("twofold simulate: " + e);
        if (errors.Count > 0 || results.Any(r => r is null)) return Program.ExitFailed;
        wall.Stop();
        Console.Write(SimulationStats.Table(results));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{s.Games} games ({s.Policy}{(s.Career ? ", one career" : "")}) in {wall.Elapsed.TotalSeconds:0.0} s: {s.Games / wall.Elapsed.TotalSeconds:0.0} games/s on {(s.Career ? 1 : Math.Min(workers, s.Games))} of {Environment.ProcessorCount} cores"));
        if (output is not null)
        {
            SimulationChart.Write(output, results);
            Console.Error.WriteLine("histograms written to " + output);
        }
        return 0;
    }

    /// <summary>Splits the games into contiguous runs, one worker process each, and collects their lines.</summary>
    private static void RunWorkers(Settings s, int workers, Action<SimulatedGame> done, List<string> errors)
    {
        var threads = new List<Thread>();
        for (var w = 0; w < workers; w++)
        {
            int from = (int)((long)s.Games * w / workers), to = (int)((long)s.Games * (w + 1) / workers);
            var start = SelfProcess.StartInfo("simulate", "--games", (to - from).ToString(CultureInfo.InvariantCulture),
                "--seed", s.Seed.ToString(CultureInfo.InvariantCulture), "--policy", s.Policy,
                "--worker-first", from.ToString(CultureInfo.InvariantCulture));
            if (s.Career) start.ArgumentList.Add("--career");
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            // A worker runs the same few methods a million times: re-jitting them with profile probes first
            // cost more than it ever won back (a worker played 1.7 times as many games without it).
            start.Environment["DOTNET_TieredPGO"] = "0";
            var t = new Thread(() =>
            {
                using var p = Process.Start(start)!;
                var said = p.StandardError.ReadToEndAsync();
                while (p.StandardOutput.ReadLine() is { } line)
                    if (Parse(line) is { } g) done(g);
                p.WaitForExit();
                if (p.ExitCode != 0) lock (errors) errors.Add($"a worker (games {from} to {to - 1}) failed with status {p.ExitCode}: {said.Result.Trim()}");
            });
            t.Start();
            threads.Add(t);
        }
        foreach (var t in threads) t.Join();
    }

    private static int Work(Settings s, int from)
    {
        Play(s, from, s.Games, g =>
        {
            Console.Out.WriteLine(new JsonObject
            {
                ["i"] = g.Index, ["moves"] = g.Moves, ["score"] = g.Score, ["best"] = g.BestValue, ["specials"] = g.Specials, ["level"] = g.Level,
            }.ToJsonString());
            Console.Out.Flush();
        });
        return 0;
    }

    private static SimulatedGame? Parse(string line)
    {
        try
        {
            var o = JsonNode.Parse(line)!.AsObject();
            return new SimulatedGame(o["i"]!.GetValue<int>(), o["moves"]!.GetValue<int>(), o["score"]!.GetValue<long>(),
                o["best"]!.GetValue<int>(), o["specials"]!.GetValue<int>(), o["level"]!.GetValue<int>());
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Plays games <paramref name="from"/> on, in this process: each on a fresh player, or all on one for a career.</summary>
    private static void Play(Settings s, int from, int count, Action<SimulatedGame> done)
    {
        HeadlessHost? host = null;
        string? dir = null;
        CareerPlayer? player = null;
        try
        {
            for (var i = from; i < from + count; i++)
            {
                if (player is null || !s.Career)
                {
                    Close(host, dir);
                    dir = Directory.CreateTempSubdirectory("twofold-simulate-").FullName;
                    var gameSeed = unchecked(s.Seed + i);
                    // every file these games write goes with their folder at the end
                    host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = gameSeed, Log = new Log { EchoToConsole = false }, WaitForDisk = false },
                        rt => GameApp.Boot(rt, record: false));
                    // the folder goes at the end and nothing reads it meanwhile: the settings are written once, at quit
                    host.Runtime.Settings.FlushInterval = float.PositiveInfinity;
                    // animations play out in a few long frames; the replay tests show the games come out the same
                    var driver = new GameDriver(host) { Step = GameDriver.SkipStep };
                    Func<GameManager, int> choose = s.Policy == "random" ? new RandomPolicy(gameSeed).Choose : GreedyPolicy.Choose;
                    player = new CareerPlayer(driver, choose);
                }
                var g = player.PlayGame();
                done(new SimulatedGame(i, g.Moves, g.Score, g.BestValue, g.SpecialsDealt, g.LevelAtEnd));
            }
        }
        finally
        {
            Close(host, dir);
        }
    }

    private static void Close(HeadlessHost? host, string? dir)
    {
        if (host is not null && !host.Runtime.IsShutDown) host.Quit();
        if (dir is null) return;
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
