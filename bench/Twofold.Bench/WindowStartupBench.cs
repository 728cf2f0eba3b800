using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Twofold.Bench;

/// <summary>
/// Start-up and memory of the real window against a bare MonoGame window (bench/BareWindow: one sprite,
/// one line of text). Each program runs several times on the display in $DISPLAY; the medians of time
/// to the first drawn frame and of peak resident memory are compared. Goal: within 1.5x on both.
/// usage: window [--runs N] [--frames N]
/// </summary>
public static partial class WindowStartupBench
{
    public const double Goal = 1.5;

    private sealed record Sample(double WallMs, double SelfMs, long PeakKb);

    public static int Run(string[] args)
    {
        var runs = Option(args, "--runs", 7);
        var frames = Option(args, "--frames", 60);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: needs a display; start Xvfb (e.g. 'Xvfb :99 &') and set DISPLAY=:99");
            return 2;
        }
        var root = RepositoryRoot();
        foreach (var project in new[] { "src/Twofold.Desktop/Twofold.Desktop.csproj", "bench/BareWindow/BareWindow.csproj" })
            if (!Build(Path.Combine(root, project))) return 1;
        var game = Path.Combine(root, "src/Twofold.Desktop/bin/Release/net10.0/twofold.dll");
        var bare = Path.Combine(root, "bench/BareWindow/bin/Release/net10.0/BareWindow.dll");
        var font = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }.FirstOrDefault(File.Exists) ?? "";

        var data = Directory.CreateTempSubdirectory("twofold-bench-");
        var ours = new List<Sample>();
        var theirs = new List<Sample>();
        try
        {
            // one unmeasured run each warms the disk cache
            Measure(game, new[] { "--data-dir", data.FullName, "--quit-after", "5", "--verbose" });
            Measure(bare, new[] { font, "5" });
            for (var i = 0; i < runs; i++)
            {
                ours.Add(Measure(game, new[] { "--data-dir", data.FullName, "--quit-after", frames.ToString(CultureInfo.InvariantCulture), "--verbose" }));
                theirs.Add(Measure(bare, new[] { font, frames.ToString(CultureInfo.InvariantCulture) }));
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }

        var a = Median(ours);
        var b = Median(theirs);
        Console.WriteLine($"window start-up, {runs} runs each, {frames} frames, medians:");
        Console.WriteLine($"  {"",-14}{"first frame (wall)",20}{"(self-reported)",18}{"peak RSS",12}");
        Console.WriteLine($"  {"twofold",-14}{a.WallMs,17:0} ms{a.SelfMs,15:0} ms{a.PeakKb / 1024.0,9:0.0} MB");
        Console.WriteLine($"  {"bare window",-14}{b.WallMs,17:0} ms{b.SelfMs,15:0} ms{b.PeakKb / 1024.0,9:0.0} MB");
        var timeRatio = a.WallMs / b.WallMs;
        var memoryRatio = (double)a.PeakKb / b.PeakKb;
        Console.WriteLine($"  ratio: start-up {timeRatio:0.00}x, memory {memoryRatio:0.00}x (goal: within {Goal:0.0}x on both)");
        var met = timeRatio <= Goal && memoryRatio <= Goal;
        Console.WriteLine(met ? "  goal met" : "  GOAL MISSED");
        return met ? 0 : 3;
    }

    private static Sample Measure(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + dll);
        double wall = double.NaN, self = double.NaN;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null || !double.IsNaN(wall)) return;
            var m = FirstFrame().Match(e.Data);
            if (!m.Success) return;
            wall = clock.Elapsed.TotalMilliseconds;
            self = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // the high-water mark only grows, so the last reading before the process goes is its peak
        long peak = 0;
        while (!p.HasExited)
        {
            peak = Math.Max(peak, PeakKb(p.Id));
            Thread.Sleep(5);
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || double.IsNaN(wall))
            throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {p.ExitCode} before reporting its first frame");
        return new Sample(wall, self, peak);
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
        Median(samples.Select(s => s.WallMs)), Median(samples.Select(s => s.SelfMs)), (long)Median(samples.Select(s => (double)s.PeakKb)));

    internal static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    internal static bool Build(string project)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "build", "-c", "Release", "-nologo", "-v", "q", project }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"window: building {project} failed:\n{output}");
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

    [GeneratedRegex(@"first frame drawn after (\d+) ms")]
    private static partial Regex FirstFrame();
}
