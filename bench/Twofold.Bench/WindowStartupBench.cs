using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Twofold.Bench;

/// <summary>
/// Start-up and memory of the real window against a bare MonoGame window (bench/BareWindow: one sprite,
/// one line of text), the two built alike: both published for this machine as a release is (precompiled,
/// the same runtime settings, checked), both started the same way and both held to 60 frames a second by
/// the same pacer. Each says when its first frame was drawn, how much processor time it had used by then
/// (all its threads: the JIT and the workers too) and when its last frame was drawn; its peak resident
/// memory is read while it runs.
///
/// A round is a first launch of the game on a fresh data folder (no picture cache, no settings), the
/// second launch on that folder, and a bare window beside each; which of a pair goes first alternates
/// from round to round, so a machine that slows down or speeds up weighs on both alike. Each pair gives
/// ratios, game over bare window; the medians of the ratios are held against the goals, with their
/// spread (lowest to highest) beside them.
/// usage: window [--runs N rounds, default 7] [--frames N, default 60]
/// </summary>
public static partial class WindowStartupBench
{
    /// <summary>Second launch: first frame, processor time to it, peak memory.</summary>
    public const double FirstFrameGoal = 1.1;
    public const double ProcessorGoal = 1.3;
    public const double MemoryGoal = 1.15;
    /// <summary>First launch on a fresh folder: first frame.</summary>
    public const double FreshFirstFrameGoal = 1.3;

    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(60);

    private sealed record Sample(double FirstFrameMs, double ProcessorMs, double AllFramesMs, long PeakKb, double JitMs)
    {
        public double[] Figures => [FirstFrameMs, ProcessorMs, JitMs, AllFramesMs, PeakKb / 1024.0];
    }

    // the third is no goal: it tells how much of that processor time went to compiling at run time
    private static readonly string[] FigureNames = ["first frame", "processor to it", "  of it, compiling", "all frames", "peak memory"];
    private static readonly string[] FigureUnits = ["ms", "ms", "ms", "ms", "MB"];

    public static int Run(string[] args)
    {
        var runs = Option(args, "--runs", 7);
        var frames = Option(args, "--frames", 60);
        if (!HasDisplay("window")) return 2;
        var root = RepositoryRoot();
        var published = Directory.CreateTempSubdirectory("twofold-release-");
        var data = Directory.CreateTempSubdirectory("twofold-bench-");
        var fresh = new List<(Sample Game, Sample Bare)>();
        var second = new List<(Sample Game, Sample Bare)>();
        try
        {
            var gameDir = published.CreateSubdirectory("game").FullName;
            var bareDir = published.CreateSubdirectory("bare").FullName;
            if (!Publish(Path.Combine(root, "src/Twofold.Desktop/Twofold.Desktop.csproj"), gameDir)) return 1;
            if (!Publish(Path.Combine(root, "bench/BareWindow/BareWindow.csproj"), bareDir)) return 1;
            var game = Path.Combine(gameDir, "twofold.dll");
            var bare = Path.Combine(bareDir, "BareWindow.dll");
            if (SettingsDiffer(Path.ChangeExtension(game, ".runtimeconfig.json"), Path.ChangeExtension(bare, ".runtimeconfig.json")) is { } why)
            {
                Console.Error.WriteLine($"window: the bare window is not built like the game: {why}");
                return 1;
            }
            var font = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }.FirstOrDefault(File.Exists) ?? "";
            var n = frames.ToString(CultureInfo.InvariantCulture);
            string[] GameArgs(string folder) => ["--data-dir", folder, "--quit-after", n, "--verbose"];
            Sample Game(string folder) => Measure(game, GameArgs(folder), Path.Combine(folder, "twofold.log"));
            Sample Bare() => Measure(bare, [font, n], null);
            Sample Pair(bool gameFirst, Func<Sample> ours, out Sample theirs)
            {
                if (gameFirst)
                {
                    var s = ours();
                    theirs = Bare();
                    return s;
                }
                theirs = Bare();
                return ours();
            }

            // one unmeasured run of each warms the disk cache
            var warm = data.CreateSubdirectory("warm").FullName;
            Game(warm);
            Bare();
            for (var i = 0; i < runs; i++)
            {
                var folder = data.CreateSubdirectory("round" + i.ToString(CultureInfo.InvariantCulture)).FullName;
                var gameFirst = i % 2 == 0;
                var a = Pair(gameFirst, () => Game(folder), out var b);
                fresh.Add((a, b));
                var c = Pair(!gameFirst, () => Game(folder), out var d);
                second.Add((c, d));
            }
        }
        finally
        {
            data.Delete(recursive: true);
            published.Delete(recursive: true);
        }

        Console.WriteLine($"window start-up, both published precompiled and paced at 60 frames a second; {runs} alternated pairs each, {frames} frames a run");
        var freshRatios = Report("first launch, fresh data folder", fresh);
        var secondRatios = Report("second launch", second);
        const string anchor = "the bare window";
        var met = Goals.Check("second launch first frame", secondRatios[0].Median, FirstFrameGoal, "x", anchor, secondRatios[0].Low, secondRatios[0].High);
        met &= Goals.Check("second launch processor time to it", secondRatios[1].Median, ProcessorGoal, "x", anchor, secondRatios[1].Low, secondRatios[1].High);
        met &= Goals.Check("second launch peak memory", secondRatios[4].Median, MemoryGoal, "x", anchor, secondRatios[4].Low, secondRatios[4].High);
        met &= Goals.Check("fresh folder first frame", freshRatios[0].Median, FreshFirstFrameGoal, "x", anchor, freshRatios[0].Low, freshRatios[0].High);
        return met ? 0 : 3;
    }

    /// <summary>Prints the medians of both and the ratios with their spread; gives the ratios' medians and spreads.</summary>
    private static (double Median, double Low, double High)[] Report(string what, List<(Sample Game, Sample Bare)> pairs)
    {
        Console.WriteLine($"{what}:");
        Console.WriteLine($"  {"",-20}{"twofold",12}{"bare window",14}{"ratio (median, lowest-highest)",34}");
        var medians = new (double Median, double Low, double High)[FigureNames.Length];
        for (var f = 0; f < FigureNames.Length; f++)
        {
            var ratios = pairs.Select(p => p.Game.Figures[f] / p.Bare.Figures[f]).Order().ToArray();
            medians[f] = (Median(ratios), ratios[0], ratios[^1]);
            var unit = FigureUnits[f];
            Console.WriteLine($"  {FigureNames[f],-20}{Median(pairs.Select(p => p.Game.Figures[f])),9:0.0} {unit}{Median(pairs.Select(p => p.Bare.Figures[f])),11:0.0} {unit}" +
                              $"{medians[f].Median,14:0.00}x ({ratios[0]:0.00}-{ratios[^1]:0.00})");
        }
        return medians;
    }

    /// <summary>Why two programs' runtime settings differ (besides the program's own name), or null when they do not.</summary>
    private static string? SettingsDiffer(string ours, string theirs)
    {
        static Dictionary<string, string> Read(string path)
        {
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!["runtimeOptions"]!;
            var d = new Dictionary<string, string> { ["rollForward"] = json["rollForward"]?.ToJsonString() ?? "", ["framework"] = json["framework"]?.ToJsonString() ?? "" };
            foreach (var (key, value) in json["configProperties"]?.AsObject() ?? new System.Text.Json.Nodes.JsonObject())
                if (!key.StartsWith("System.CommandLine.", StringComparison.Ordinal)) d[key] = value?.ToJsonString() ?? "";
            return d;
        }
        var a = Read(ours);
        var b = Read(theirs);
        foreach (var key in a.Keys.Union(b.Keys))
            if (a.GetValueOrDefault(key) != b.GetValueOrDefault(key))
                return $"{key} is {a.GetValueOrDefault(key) ?? "unset"} for the game, {b.GetValueOrDefault(key) ?? "unset"} for the bare window";
        return null;
    }

    /// <param name="logFile">Where the program logs its frames (each start writes it afresh); standard error when null.</param>
    private static Sample Measure(string dll, string[] args, string? logFile)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + dll);
        var lines = new List<string>();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (lines) lines.Add(e.Data);
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // the high-water mark only grows, so the last reading before the process goes is its peak
        long peak = 0;
        var clock = Stopwatch.StartNew();
        while (!p.HasExited)
        {
            peak = Math.Max(peak, PeakKb(p.Id));
            Thread.Sleep(5);
            if (clock.Elapsed < ExitBound) continue;
            // a program that never leaves must not hold the bench for good
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new InvalidOperationException($"{Path.GetFileName(dll)} had not exited after {ExitBound.TotalSeconds:0} s (killed)");
        }
        p.WaitForExit();
        var output = logFile is not null && File.Exists(logFile) ? File.ReadLines(logFile).ToList() : lines;
        var first = output.Select(l => FirstFrame().Match(l)).FirstOrDefault(m => m.Success);
        var last = output.Select(l => AllFrames().Match(l)).FirstOrDefault(m => m.Success);
        if (p.ExitCode != 0 || first is null || last is null)
            throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {p.ExitCode} before reporting its first and last frames");
        static double Ms(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
        return new Sample(Ms(first.Groups[1]), Ms(first.Groups[2]), Ms(last.Groups[1]), peak, Ms(first.Groups[3]));
    }

    private static long PeakKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { /* it just left */ }
        return 0;
    }

    internal static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>Whether $DISPLAY names a display; says how to get one when it does not.</summary>
    internal static bool HasDisplay(string bench)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.Error.WriteLine($"{bench}: needs a display; start Xvfb (e.g. 'Xvfb :99 &') and set DISPLAY=:99");
        return false;
    }

    /// <summary>Builds the game in Release and gives its executable, or null when the build failed.</summary>
    internal static string? BuildGame()
    {
        var root = RepositoryRoot();
        return Build(Path.Combine(root, "src/Twofold.Desktop/Twofold.Desktop.csproj"))
            ? Path.Combine(root, "src/Twofold.Desktop/bin/Release/net10.0/twofold.dll")
            : null;
    }

    internal static bool Build(string project) => Dotnet("building", project, "build", "-c", "Release", "-nologo", "-v", "q", project);

    /// <summary>Publishes a release for this machine the way the README does, into a folder.</summary>
    private static bool Publish(string project, string output) => Dotnet("publishing", project,
        "publish", "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "false",
        "-nologo", "-v", "q", "-o", output, project);

    private static bool Dotnet(string doing, string project, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"window: {doing} {project} failed:\n{output}");
        return false;
    }

    internal static string RepositoryRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Twofold.slnx"))) return d.FullName;
        throw new InvalidOperationException("run this from inside the repository");
    }

    internal static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    [GeneratedRegex(@"first frame drawn after (\d+) ms since process start, (\d+) ms of processor time \(.*\d+ methods compiled at run time, in (\d+) ms\)")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"\d+ frames drawn after (\d+) ms since process start")]
    private static partial Regex AllFrames();
}
