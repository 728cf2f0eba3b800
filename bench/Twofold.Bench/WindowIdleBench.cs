using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Twofold.Bench;

/// <summary>
/// Processor use of the window while nothing happens: a new game, its deck dealt, no input. The window
/// opens on its home screen; Return (sent through the X server with xdotool) starts the game, which then
/// settles for a few seconds before its processor time (all threads) is read from /proc over the measured
/// seconds; it is stopped through its quit path and its log gives the frames drawn, hence the frame rate.
/// Reported as cores busy (1.00 = one core all the time) and frames a second. A board at rest should
/// cost a small part of one core, drawing at the display's rate.
/// usage: window-idle [--seconds N] [--settle N]
/// </summary>
public static partial class WindowIdleBench
{
    public static int Run(string[] args)
    {
        var seconds = WindowStartupBench.Option(args, "--seconds", 10);
        var settle = WindowStartupBench.Option(args, "--settle", 3);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window-idle: needs a display; start Xvfb (e.g. 'Xvfb :99 &') and set DISPLAY=:99");
            return 2;
        }
        if (!File.Exists("/proc/self/stat"))
        {
            Console.Error.WriteLine("window-idle: reads processor time from /proc, which this system lacks");
            return 2;
        }
        var root = WindowStartupBench.RepositoryRoot();
        if (!WindowStartupBench.Build(Path.Combine(root, "src/Twofold.Desktop/Twofold.Desktop.csproj"))) return 1;
        var game = Path.Combine(root, "src/Twofold.Desktop/bin/Release/net10.0/twofold.dll");
        var data = Directory.CreateTempSubdirectory("twofold-idle-");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { game, "--data-dir", data.FullName, "--seed", "1" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var started = Stopwatch.StartNew();
            var screen = StartGame() ? "a new game" : "the home screen (no xdotool to start a game)";
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            var before = ProcessorSeconds(p.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var used = ProcessorSeconds(p.Id) - before;
            var wall = clock.Elapsed.TotalSeconds;
            var lifetime = started.Elapsed.TotalSeconds;
            // the terminal's stop: the game leaves through its quit path and logs the frames it drew
            Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                p.Kill(entireProcessTree: true);
                Console.Error.WriteLine("window-idle: the game did not leave after SIGTERM");
                return 1;
            }
            var log = Path.Combine(data.FullName, "twofold.log");
            var frames = File.Exists(log) ? File.ReadLines(log).Select(l => LeftAfter().Match(l)).LastOrDefault(m => m.Success) : null;
            Console.WriteLine($"window at rest, {screen}, {seconds} s measured after {settle} s:");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  processor: {used / wall:0.00} cores busy ({used:0.00} s of processor time in {wall:0.0} s)"));
            if (frames is not null)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  frames: {int.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture) / lifetime:0} a second over the whole run"));
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Waits for the window and presses Return on the home screen, which plays; false without xdotool.</summary>
    private static bool StartGame()
    {
        var window = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Twofold$")?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (window is null) return false;
        Thread.Sleep(2000); // past the splash screen
        return Xdotool("windowfocus", "--sync", window) is not null && Xdotool("key", "--window", window, "Return") is not null;
    }

    private static string? Xdotool(params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromSeconds(15))) p.Kill();
            return p.HasExited && p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>User and system time of a process, all its threads, from /proc/PID/stat.</summary>
    private static double ProcessorSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // the command name may hold spaces; the fields after its closing parenthesis are plain
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / (double)ClockTicksPerSecond;
    }

    // USER_HZ: 100 on every Linux the game runs on
    private const int ClockTicksPerSecond = 100;

    [GeneratedRegex(@"left after (\d+) frames")]
    private static partial Regex LeftAfter();
}
