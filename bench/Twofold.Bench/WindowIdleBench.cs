using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Twofold.Bench;

/// <summary>
/// Processor use of the real window on the display in $DISPLAY while little or nothing moves. At rest: a
/// full board, nobody plays; the game sets the board, waits for it to settle, then measures for a number
/// of seconds (frames at the display's rate) and reports its frame rate, the processor time of all its
/// threads (the software renderer's included) and what its frame thread allocated. Goal: at the display's
/// rate, a small share of one core, and nothing allocated.
///
/// Then the overlays, while they are all that moves: the guided first game's hand on a new player's
/// folder, and a hint (H) on the full board. Each is held against the same build with its overlays drawn
/// at the display's rate (<see cref="FullFramesVariable"/>): the same program, started, paced and measured
/// the same way, the two run by turns (which goes first alternates), so a machine that slows down weighs
/// on both. The median of the pairs' ratios is the figure, with their spread.
/// usage: window-idle [--seconds N, default 10] [--runs N pairs, default 5] [--game twofold.dll] (another build of the game, to compare with)
/// </summary>
public static class WindowIdleBench
{
    /// <summary>At rest the window may use at most this share of one core.</summary>
    public const double Goal = 0.25;

    /// <summary>While only an overlay moves, at most this share of what the window uses drawing it at the full rate.</summary>
    public const double OverlayGoal = 0.25;

    /// <summary>Set to 1, the game draws every changed frame in full at the display's rate: the overlays' anchor.</summary>
    public const string FullFramesVariable = "TWOFOLD_FULL_FRAMES";

    // a player past the guided game who has met every special card: no introduction covers the board
    private const string PastIntroductions = """
        {"values":{"tofe_fte":{"int":1},"undo_card":{"int":1},"wild_card":{"int":1},"bomby_card":{"int":1},"UndoIntroduced":{"int":1},"WildIntroduced":{"int":1},"BombIntroduced":{"int":1}}}
        """;

    private const string FullBoard =
        """{"cmd":"position","slots":[",10,9,8,7,6,5,4,3,2,1",",1,2,3,4,5,6,7,8,9,3",",2,3,4,5,6,7,8,9,1,4",",3,4,5,6,7,8,9,1,2,5"],"spawn":",1,1"}""";

    /// <param name="MaxSeconds">What moves stops by itself after this many measured seconds.</param>
    private sealed record Scenario(string Name, string What, string? Settings, string[] Setup, int MaxSeconds = int.MaxValue);

    // the guided hand comes about a second after its board settles and runs for some 18 s: five seconds in,
    // past the start's compiling, ten measured seconds see its pulses, its sparkle and its glides
    private static readonly Scenario[] Overlays =
    {
        new("hand", "the guided first game's hand", null, ["""{"cmd":"idle"}""", """{"cmd":"frames","n":300}"""], MaxSeconds: 12),
        new("hint", "a hint on a full board", PastIntroductions, [FullBoard, """{"cmd":"idle"}""", """{"cmd":"key","key":"H"}""", """{"cmd":"frames","n":300}"""]),
    };

    public static int Run(string[] args)
    {
        var seconds = WindowStartupBench.Option(args, "--seconds", 10);
        var runs = WindowStartupBench.Option(args, "--runs", 5);
        if (!WindowStartupBench.HasDisplay("window-idle")) return 2;
        var other = Array.IndexOf(args, "--game") is var g and >= 0 && g + 1 < args.Length ? Path.GetFullPath(args[g + 1]) : null;
        if (other is not null && !File.Exists(other))
        {
            Console.Error.WriteLine($"window-idle: no game at {other}");
            return 2;
        }
        if ((other ?? WindowStartupBench.BuildGame()) is not { } game) return 1;

        var work = Directory.CreateTempSubdirectory("twofold-idle-");
        try
        {
            var inv = CultureInfo.InvariantCulture;
            if (Measure(game, work.FullName, "rest", null, [FullBoard, """{"cmd":"idle"}""", """{"cmd":"frames","n":120}"""], seconds, fullFrames: false) is not { } r)
                return 1;
            var fps = r.Frames / (r.WallMs / 1000.0);
            Console.WriteLine(string.Create(inv, $"window at rest, full board of 40 cards, {r.WallMs / 1000:0.0} s:"));
            Console.WriteLine(string.Create(inv, $"  frames: {fps:0.0} a second (interval median {r.Report["intervalMedianMs"]} ms, p99 {r.Report["intervalP99Ms"]} ms)"));
            Console.WriteLine(string.Create(inv, $"  processor: {r.Share * 100:0.0}% of one core ({r.ProcessorMs:0} ms in {r.WallMs:0} ms, every thread)"));
            // a frame at rest should leave nothing for the collector
            var bytes = (long)r.Report["bytesAllocated"]!;
            Console.WriteLine(string.Create(inv, $"  allocated on the frame thread: {(double)bytes / Math.Max(1, r.Frames):0.00} B per frame ({bytes} B in {r.Frames} frames; goal 0)"));
            var met = Goals.Check("processor at rest", r.Share * 100, Goal * 100, "%", "one core");
            met &= Goals.Check("frames a second at rest", fps, 75, "fps", "the display's rate");
            met &= Goals.Check("allocated per frame at rest", (double)bytes / Math.Max(1, r.Frames), 0, "B", "nothing");

            foreach (var s in Overlays)
            {
                var span = Math.Min(seconds, s.MaxSeconds);
                var ours = new List<Sample>();
                var full = new List<Sample>();
                for (var i = 0; i < runs; i++)
                {
                    // which of the pair goes first alternates
                    foreach (var fullFrames in i % 2 == 0 ? new[] { false, true } : [true, false])
                    {
                        if (Measure(game, work.FullName, $"{s.Name}{i}{(fullFrames ? "-full" : "")}", s.Settings, s.Setup, span, fullFrames) is not { } run) return 1;
                        (fullFrames ? full : ours).Add(run);
                    }
                }
                var ratios = ours.Zip(full, (a, b) => a.Share / b.Share).ToList();
                Console.WriteLine(string.Create(inv, $"window while only {s.What} moves, {runs} pairs of {span} s:"));
                Console.WriteLine(string.Create(inv, $"  processor: {Pct(ours)} of one core ({Presented(ours)}); every frame in full: {Pct(full)} ({Presented(full)})"));
                met &= Goals.Check($"processor while only {s.What} moves", WindowStartupBench.Median(ratios), OverlayGoal, "x",
                    "the same build drawing every frame in full", ratios.Min(), ratios.Max());
            }
            return met ? 0 : 3;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private sealed record Sample(JsonNode Report, double WallMs, double ProcessorMs, int Frames, int Presented)
    {
        public double Share => ProcessorMs / WallMs;
    }

    private static string Pct(List<Sample> runs) => string.Create(CultureInfo.InvariantCulture,
        $"{WindowStartupBench.Median(runs.Select(r => r.Share * 100)):0.0}% ({runs.Min(r => r.Share * 100):0.0}-{runs.Max(r => r.Share * 100):0.0})");

    private static string Presented(List<Sample> runs) => string.Create(CultureInfo.InvariantCulture,
        $"{WindowStartupBench.Median(runs.Select(r => r.Presented / (r.WallMs / 1000.0))):0.0} frames presented a second");

    // One run of the game on a folder of its own: the setup, then the measured seconds.
    private static Sample? Measure(string game, string work, string name, string? settings, string[] setup, int seconds, bool fullFrames)
    {
        var dir = Directory.CreateDirectory(Path.Combine(work, name)).FullName;
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        if (settings is not null) File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        var report = Path.Combine(dir, "report.json");
        var script = Path.Combine(dir, "script.jsonl");
        File.WriteAllLines(script, setup.Concat(new[]
        {
            """{"cmd":"measure"}""",
            $$"""{"cmd":"frames","n":{{seconds * 60}}}""",
            $$"""{"cmd":"report","path":{{JsonSerializer.Serialize(report)}}}""",
            """{"cmd":"quit"}""",
        }));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { game, "--data-dir", data, "--seed", "1", "--script", script }) psi.ArgumentList.Add(a);
        // both sides of a pair get the variable, so they start alike; only its value differs
        psi.Environment[FullFramesVariable] = fullFrames ? "1" : "0";
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        var stderr = p.StandardError.ReadToEndAsync();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds * 20 + 60)))
        {
            p.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"window-idle: the game did not finish its script ({name}) in time");
            return null;
        }
        if (p.ExitCode != 0 || !File.Exists(report))
        {
            Console.Error.WriteLine($"window-idle: the game exited with {p.ExitCode} ({name}):\n{stderr.Result}");
            return null;
        }
        var r = JsonNode.Parse(File.ReadAllText(report))!;
        return new Sample(r, (double)r["wallMs"]!, (double)r["processorMs"]!, (int)r["frames"]!, (int?)r["presented"] ?? (int)r["frames"]!);
    }
}
