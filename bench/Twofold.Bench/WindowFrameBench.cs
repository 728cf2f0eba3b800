using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Twofold.Desktop;

namespace Twofold.Bench;

/// <summary>
/// Frame time of the real window on the display in $DISPLAY with a full board: 40 cards, the deck and
/// the HUD, while a chain runs the first column down from a dropped 2 into a 2048 that is celebrated and
/// cleared. The game plays a script (one round per board); every frame's work (update, draw, present)
/// draw calls and pixels blended are pooled over the rounds. Goal: one or a few draw calls per frame.
/// usage: window-frames [--rounds N] [--size WxH] [--game twofold.dll] (another build of the game, to compare with)
/// </summary>
public static class WindowFrameBench
{
    // a player past the guided game who has met every special card: no introduction covers the board
    private const string PastIntroductions = """
        {"values":{"tofe_fte":{"int":1},"undo_card":{"int":1},"wild_card":{"int":1},"bomby_card":{"int":1},"UndoIntroduced":{"int":1},"WildIntroduced":{"int":1},"BombIntroduced":{"int":1}}}
        """;

    /// <summary>A frame's work (update, draw and present) during the chain, at the 99th percentile.</summary>
    public const double WorkGoalMs = 8;

    /// <summary>Pixels blended in a frame, as a share of the window's area.</summary>
    public const double BlendGoal = 1.5;

    public static int Run(string[] args)
    {
        var rounds = WindowStartupBench.Option(args, "--rounds", 5);
        if (!WindowStartupBench.HasDisplay("window-frames")) return 2;
        var size = Array.IndexOf(args, "--size") is var z and >= 0 && z + 1 < args.Length ? args[z + 1] : "540x960";
        var other = Array.IndexOf(args, "--game") is var g and >= 0 && g + 1 < args.Length ? Path.GetFullPath(args[g + 1]) : null;
        if (other is not null && !File.Exists(other))
        {
            Console.Error.WriteLine($"window-frames: no game at {other}");
            return 2;
        }
        if ((other ?? WindowStartupBench.BuildGame()) is not { } game) return 1;

        var work = Directory.CreateTempSubdirectory("twofold-frames-");
        try
        {
            var lines = new List<string>();
            for (var r = 0; r < rounds; r++)
            {
                // column 0 runs 1024 down to 2; the other three are full with tops nothing matches. A player
                // at level 5 gains no level from one chain, so no popup dims the board being measured
                lines.Add("""{"cmd":"position","slots":[",10,9,8,7,6,5,4,3,2,1",",1,2,3,4,5,6,7,8,9,3",",2,3,4,5,6,7,8,9,1,4",",3,4,5,6,7,8,9,1,2,5"],"spawn":",1,1","level":5,"xp":0}""");
                lines.Add("""{"cmd":"frames","n":30}""");
                lines.Add("""{"cmd":"measure"}""");
                lines.Add("""{"cmd":"drop","column":0}""");
                lines.Add($$"""{"cmd":"report","samples":true,"path":{{JsonSerializer.Serialize(Path.Combine(work.FullName, $"round{r}.json"))}}}""");
            }
            lines.Add("""{"cmd":"quit"}""");
            var script = Path.Combine(work.FullName, "frames.jsonl");
            var data = Directory.CreateDirectory(Path.Combine(work.FullName, "data")).FullName;
            File.WriteAllText(Path.Combine(data, "settings.json"), PastIntroductions);
            File.WriteAllLines(script, lines);

            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { game, "--data-dir", data, "--seed", "1", "--size", size, "--script", script }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            var stderr = p.StandardError.ReadToEndAsync();
            p.BeginOutputReadLine();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                p.Kill(entireProcessTree: true);
                Console.Error.WriteLine("window-frames: the game did not finish its script in 5 minutes");
                return 1;
            }
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"window-frames: the game exited with {p.ExitCode}:\n{stderr.Result}");
                return 1;
            }

            var workMs = new List<double>();
            var presentMs = new List<double>();
            var ownMs = new List<double>();
            var calls = new List<double>();
            var pixels = new List<double>();
            var bytes = new List<double>();
            var perMove = new List<double>();
            // each round's own p99 and worst frame give the spread of the pooled figures
            var roundP99 = new List<double>();
            var roundWorst = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                var report = JsonNode.Parse(File.ReadAllText(Path.Combine(work.FullName, $"round{r}.json")))!;
                var round = report["workMs"]!.AsArray().Select(n => (double)n!).ToList();
                var present = report["presentMs"]!.AsArray().Select(n => (double)n!).ToList();
                workMs.AddRange(round);
                roundP99.Add(FrameRecorder.Percentile(round, 0.99));
                presentMs.AddRange(present);
                ownMs.AddRange(round.Zip(present, (w, p) => w - p));
                calls.AddRange(report["drawCalls"]!.AsArray().Select(n => (double)n!));
                // builds from before the count was kept have none
                if (report["pixels"] is JsonArray blended)
                {
                    pixels.AddRange(blended.Select(n => (double)n!));
                    roundWorst.Add(blended.Max(n => (double)n!));
                }
                var roundBytes = report["bytes"]!.AsArray().Select(n => (double)n!).ToList();
                bytes.AddRange(roundBytes);
                // a round is one move: the drop, its chain, the 2048 and its clearing
                perMove.Add(roundBytes.Sum());
            }
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"window frames at {size}, full board of 40 cards while a chain runs into a 2048 and its clearing, {rounds} rounds, {workMs.Count} frames:");
            Console.WriteLine(string.Create(inv, $"  frame work (update + draw + present): median {WindowStartupBench.Median(workMs):0.00} ms, p99 {FrameRecorder.Percentile(workMs, 0.99):0.00} ms, max {workMs.Max():0.00} ms"));
            Console.WriteLine(string.Create(inv, $"    of which the game's own (update + drawing the batch): median {WindowStartupBench.Median(ownMs):0.00} ms, p99 {FrameRecorder.Percentile(ownMs, 0.99):0.00} ms"));
            Console.WriteLine(string.Create(inv, $"    and presenting (the renderer rasterises): median {WindowStartupBench.Median(presentMs):0.00} ms, p99 {FrameRecorder.Percentile(presentMs, 0.99):0.00} ms"));
            Console.WriteLine(string.Create(inv, $"  draw calls per frame: median {WindowStartupBench.Median(calls):0}, max {calls.Max():0}"));
            if (pixels.Count > 0)
            {
                var parts = size.Split('x');
                var area = double.Parse(parts[0], inv) * double.Parse(parts[1], inv);
                Console.WriteLine(string.Create(inv, $"  pixels blended per frame: median {WindowStartupBench.Median(pixels) / 1e6:0.00} M ({WindowStartupBench.Median(pixels) / area:0.00}x the window), p99 {FrameRecorder.Percentile(pixels, 0.99) / area:0.00}x, max {pixels.Max() / 1e6:0.00} M ({pixels.Max() / area:0.00}x)"));
            }
            Console.WriteLine(string.Create(inv, $"  allocated per frame: median {WindowStartupBench.Median(bytes):0} B, p99 {FrameRecorder.Percentile(bytes, 0.99):0} B; per move (a round): median {WindowStartupBench.Median(perMove) / 1024:0.0} KiB"));
            // the position command loads the scene again, so each round fills the effect pools anew
            Console.WriteLine("    (each round starts from a freshly loaded scene; the headless moves bench gives steady play)");
            var met = Goals.Check($"most draw calls in a frame at {size}", calls.Max(), 4, "calls", "a few draw calls");
            met &= Goals.Check($"p99 frame work during a chain at {size}", FrameRecorder.Percentile(workMs, 0.99), WorkGoalMs, "ms", "the frame budget",
                roundP99.Min(), roundP99.Max());
            if (pixels.Count > 0)
            {
                var parts = size.Split('x');
                var area = double.Parse(parts[0], inv) * double.Parse(parts[1], inv);
                met &= Goals.Check($"most pixels blended in a frame at {size}", pixels.Max() / area, BlendGoal, "x", "the window's area",
                    roundWorst.Min() / area, roundWorst.Max() / area);
            }
            return met ? 0 : 3;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
