using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Twofold.Bench;

/// <summary>
/// Processor use of the real window on the display in $DISPLAY while a full board rests: nothing moves,
/// nobody plays. The game plays a script that sets the board, waits for it to settle, then measures for
/// a number of seconds (frames at the display's rate) and reports its frame rate and the processor time
/// of all its threads, the software renderer's included, and what its frame thread allocated. Goal: at
/// the display's rate, a small share of one core, and nothing allocated.
/// usage: window-idle [--seconds N] [--game twofold.dll] (another build of the game, to compare with)
/// </summary>
public static class WindowIdleBench
{
    /// <summary>At rest the window may use at most this share of one core.</summary>
    public const double Goal = 0.25;

    public static int Run(string[] args)
    {
        var seconds = WindowStartupBench.Option(args, "--seconds", 10);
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
            var report = Path.Combine(work.FullName, "idle.json");
            var script = Path.Combine(work.FullName, "idle.jsonl");
            File.WriteAllLines(script, new[]
            {
                """{"cmd":"position","slots":[",10,9,8,7,6,5,4,3,2,1",",1,2,3,4,5,6,7,8,9,3",",2,3,4,5,6,7,8,9,1,4",",3,4,5,6,7,8,9,1,2,5"],"spawn":",1,1"}""",
                """{"cmd":"idle"}""",
                """{"cmd":"frames","n":120}""",
                """{"cmd":"measure"}""",
                $$"""{"cmd":"frames","n":{{seconds * 60}}}""",
                $$"""{"cmd":"report","path":{{JsonSerializer.Serialize(report)}}}""",
                """{"cmd":"quit"}""",
            });
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { game, "--data-dir", Path.Combine(work.FullName, "data"), "--seed", "1", "--script", script }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            var stderr = p.StandardError.ReadToEndAsync();
            p.BeginOutputReadLine();
            if (!p.WaitForExit(TimeSpan.FromSeconds(seconds * 20 + 60)))
            {
                p.Kill(entireProcessTree: true);
                Console.Error.WriteLine("window-idle: the game did not finish its script in time");
                return 1;
            }
            if (p.ExitCode != 0 || !File.Exists(report))
            {
                Console.Error.WriteLine($"window-idle: the game exited with {p.ExitCode}:\n{stderr.Result}");
                return 1;
            }
            var r = JsonNode.Parse(File.ReadAllText(report))!;
            var wall = (double)r["wallMs"]!;
            var cpu = (double)r["processorMs"]!;
            var frames = (int)r["frames"]!;
            var fps = frames / (wall / 1000.0);
            var share = cpu / wall;
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"window at rest, full board of 40 cards, {wall / 1000:0.0} s:"));
            Console.WriteLine(string.Create(inv, $"  frames: {fps:0.0} a second (interval median {r["intervalMedianMs"]} ms, p99 {r["intervalP99Ms"]} ms)"));
            Console.WriteLine(string.Create(inv, $"  processor: {share * 100:0.0}% of one core ({cpu:0} ms in {wall:0} ms, every thread)"));
            // a frame at rest should leave nothing for the collector
            var bytes = (long)r["bytesAllocated"]!;
            Console.WriteLine(string.Create(inv, $"  allocated on the frame thread: {(double)bytes / Math.Max(1, frames):0.00} B per frame ({bytes} B in {frames} frames; goal 0)"));
            var met = Goals.Check("processor at rest", share * 100, Goal * 100, "%", "one core");
            met &= Goals.Check("frames a second at rest", fps, 75, "fps", "the display's rate");
            met &= Goals.Check("allocated per frame at rest", (double)bytes / Math.Max(1, frames), 0, "B", "nothing");
            return met ? 0 : 3;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
