using System.Diagnostics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>
/// Headless cost of a full board: 40 cards, the deck and the HUD, first at rest, then while a merge chain
/// animates. Reports the median and 99th percentile per frame and the bytes allocated per frame.
/// </summary>
public static class BoardFrameBench
{
    /// <summary>Four full columns; column 0 ends in a run that a dropped 2 chains all the way down.</summary>
    public static readonly string[] Columns = { ",11,10,9,8,7,6,5,4,3,1", ",1,2,1,2,1,2,1,2,1,2", ",2,1,2,1,2,1,2,1,2,1", ",3,4,3,4,3,4,3,4,3,4" };
    public const string Deck = ",1,1";

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 200;
        // --types: what the frames at rest allocate, sampled by type
        using var sampler = args.Contains("--types") ? new MoveAllocationBench.AllocationSampler() : null;
        var dir = Directory.CreateTempSubdirectory("twofold-board-").FullName;
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = 1, Log = new Log { EchoToConsole = false, KeepsDebug = false } }, rt => GameApp.Boot(rt)) { WritesInBackground = true };
        var driver = new GameDriver(host);
        var rest = new List<double>();
        var chain = new List<double>();
        long restBytes = 0, restFrames = 0, chainBytes = 0, chainFrames = 0;
        for (var round = 0; round < rounds; round++)
        {
            Lay(host, driver);
            // at rest
            for (var i = 0; i < 120; i++)
            {
                sampler?.Listen(i >= 20);
                Time(host, rest, ref restBytes, ref restFrames, i >= 20);
            }
            sampler?.Listen(false);
            // a nine-step chain down column 0
            var gm = GameManager.instance!;
            var from = driver.CurrentCardPoint();
            var to = driver.ReleasePointFor(0);
            host.Drag(from, to);
            for (var i = 0; i < 600 && !gm.IsIdle; i++) Time(host, chain, ref chainBytes, ref chainFrames, true);
        }
        host.Quit();
        Directory.Delete(dir, true);
        Report("full board at rest", rest, restBytes, restFrames);
        Report("full board, chain animating", chain, chainBytes, chainFrames);
        sampler?.Print("frames at rest");
        return 0;
    }

    /// <summary>
    /// Writes the position as the main save and then loads the scene, in that order, so that the
    /// game starts from it; returns once the driver has waited for the board to settle.
    /// </summary>
    private static void Lay(HeadlessHost host, GameDriver driver)
    {
        var save = MainSave.GetEmptySave();
        save.slots = Columns.ToArray<string?>();
        // Each card is preceded by a comma, so counting commas counts cards: a column such as
        // ",1,2" gets the types ",-1,-1".
        save.SlotsCardTypes = Columns.Select(c => string.Concat(Enumerable.Repeat(",-1", c.Count(ch => ch == ',')))).ToArray<string?>();
        save.spawn = Deck;
        save.SpawnCardTypes = ",-1,-1";
        SaveGameSystem.SaveGame(save, GameManager.MainSaveName);
        host.Runtime.Scenes.LoadScene("Game");
        host.Step();
        driver.WaitIdle();
    }

    /// <summary>
    /// Steps one frame either way; keep only decides whether it is recorded. The byte counter is
    /// read outside the timed span, and the list grows after both readings, so neither disturbs the
    /// figures. Only allocations on the calling thread are counted.
    /// </summary>
    private static void Time(HeadlessHost host, List<double> into, ref long bytes, ref long frames, bool keep)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        host.Step();
        var elapsed = Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1000.0;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!keep) return;
        into.Add(elapsed);
        bytes += allocated;
        frames++;
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one sample. With 20,000 samples the
    /// median is index 10,000 and the p99 index 19,800.
    /// </summary>
    private static void Report(string what, List<double> micros, long bytes, long frames)
    {
        micros.Sort();
        var median = micros[micros.Count / 2];
        var p99 = micros[(int)(micros.Count * 0.99)];
        Console.WriteLine($"{what}: median {median:F1} µs, p99 {p99:F1} µs per frame, {(double)bytes / Math.Max(1, frames):F0} B allocated per frame ({frames} frames)");
    }
}
