using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Twofold.Bench;

/// <summary>
/// Start-up and memory of the real window against a bare MonoGame window (bench/BareWindow: one sprite,
/// one line of text). Each program runs several times, in turns, on the display in $DISPLAY; each says
/// when its first frame was drawn and how much processor time it had used by then (all its threads:
/// the JIT and the workers too), and its peak resident memory is read while it runs. The medians are
/// compared. The game runs twice over: as built, and as a release is published (precompiled, see the
/// README); the goals are for the release: first frame within 1.1x, processor time within 1.5x.
/// usage: window [--runs N] [--frames N]
/// </summary>
public static partial class WindowStartupBench
{
    public const double FirstFrameGoal = 1.1;
    public const double ProcessorGoal = 1.5;

    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(60);

    private sealed record Sample(double FirstFrameMs, double ProcessorMs, long PeakKb);

    public static int Run(string[] args)
    {
        var runs = Option(args, "--runs", 7);
        var frames = Option(args, "--frames", 60);
        if (!HasDisplay("window")) return 2;
        var root = RepositoryRoot();
        foreach (var project in new[] { "src/Twofold.Desktop/Twofold.Desktop.csproj", "bench/BareWindow/BareWindow.csproj" })
            if (!Build(Path.Combine(root, project))) return 1;
        var game = Path.Combine(root, "src/Twofold.Desktop/bin/Release/net10.0/twofold.dll");
        var published = Directory.CreateTempSubdirectory("twofold-release-");
        if (!Publish(Path.Combine(root, "src/Twofold.Desktop/Twofold.Desktop.csproj"), published.FullName)) return 1;
        var release = Path.Combine(published.FullName, "twofold.dll");
        var bare = Path.Combine(root, "bench/BareWindow/bin/Release/net10.0/BareWindow.dll");
        var font = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }.FirstOrDefault(File.Exists) ?? "";

        var data = Directory.CreateTempSubdirectory("twofold-bench-");
        var ours = new List<Sample>();
        var built = new List<Sample>();
        var theirs = new List<Sample>();
        try
        {
            // the game logs its first frame (a debug line, so --verbose) to the log file in its data folder;
            // each build keeps its own data folder, so neither finds the other's picture cache stale
            var builtData = data.CreateSubdirectory("built").FullName;
            var releaseData = data.CreateSubdirectory("release").FullName;
            // one unmeasured run each warms the disk cache (and fills the picture cache)
            Measure(release, new[] { "--data-dir", releaseData, "--quit-after", "5", "--verbose" }, Path.Combine(releaseData, "twofold.log"));
            Measure(game, new[] { "--data-dir", builtData, "--quit-after", "5", "--verbose" }, Path.Combine(builtData, "twofold.log"));
            Measure(bare, new[] { font, "5" }, null);
            var n = frames.ToString(CultureInfo.InvariantCulture);
            for (var i = 0; i < runs; i++)
            {
                ours.Add(Measure(release, new[] { "--data-dir", releaseData, "--quit-after", n, "--verbose" }, Path.Combine(releaseData, "twofold.log")));
                built.Add(Measure(game, new[] { "--data-dir", builtData, "--quit-after", n, "--verbose" }, Path.Combine(builtData, "twofold.log")));
                theirs.Add(Measure(bare, new[] { font, n }, null));
            }
        }
        finally
        {
            data.Delete(recursive: true);
            published.Delete(recursive: true);
        }

        var a = Median(ours);
        var c = Median(built);
        var b = Median(theirs);
        Console.WriteLine($"window start-up, {runs} runs each, {frames} frames, medians:");
        Console.WriteLine($"  {"",-14}{"first frame",14}{"processor",14}{"peak RSS",12}");
        Console.WriteLine($"  {"twofold",-14}{a.FirstFrameMs,11:0} ms{a.ProcessorMs,11:0} ms{a.PeakKb / 1024.0,9:0.0} MB   (release)");
        Console.WriteLine($"  {"twofold",-14}{c.FirstFrameMs,11:0} ms{c.ProcessorMs,11:0} ms{c.PeakKb / 1024.0,9:0.0} MB   (as built: {c.FirstFrameMs / b.FirstFrameMs:0.00}x, {c.ProcessorMs / b.ProcessorMs:0.00}x)");
        Console.WriteLine($"  {"bare window",-14}{b.FirstFrameMs,11:0} ms{b.ProcessorMs,11:0} ms{b.PeakKb / 1024.0,9:0.0} MB");
        var frameRatio = a.FirstFrameMs / b.FirstFrameMs;
        var cpuRatio = a.ProcessorMs / b.ProcessorMs;
        var memoryRatio = (double)a.PeakKb / b.PeakKb;
        Console.WriteLine($"  ratios: first frame {frameRatio:0.00}x (goal {FirstFrameGoal:0.0}x), processor time {cpuRatio:0.00}x (goal {ProcessorGoal:0.0}x), peak memory {memoryRatio:0.00}x");
        var met = frameRatio <= FirstFrameGoal && cpuRatio <= ProcessorGoal;
        Console.WriteLine(met ? "  goals met" : "  GOAL MISSED");
        return met ? 0 : 3;
    }

    /// <param name="logFile">Where the program logs its first frame; standard error when null.</param>
    private static Sample Measure(string dll, string[] args, string? logFile)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + dll);
        string? line = null;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null && line is null && FirstFrame().IsMatch(e.Data)) line = e.Data;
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
        if (logFile is not null && File.Exists(logFile)) line = File.ReadLines(logFile).FirstOrDefault(l => FirstFrame().IsMatch(l));
        var m = line is null ? null : FirstFrame().Match(line);
        if (p.ExitCode != 0 || m is null)
            throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {p.ExitCode} before reporting its first frame");
        return new Sample(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), peak);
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

    private static Sample Median(List<Sample> samples) => new(
        Median(samples.Select(s => s.FirstFrameMs)), Median(samples.Select(s => s.ProcessorMs)), (long)Median(samples.Select(s => (double)s.PeakKb)));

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

    [GeneratedRegex(@"first frame drawn after (\d+) ms since process start, (\d+) ms of processor time")]
    private static partial Regex FirstFrame();
}
