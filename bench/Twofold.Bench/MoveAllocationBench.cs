using System.Diagnostics.Tracing;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>
/// What a move allocates in steady play: the greedy bot plays seeded games headless, and after a warm-up
/// (the pools fill, the JIT settles) every move's bytes are counted from the drag to the settled board,
/// split into moves that merged and moves that did not. The collections during the measured moves are
/// counted too. With --types, a sample of what was allocated is listed by type.
/// usage: moves [N moves, default 400] [--types]
/// </summary>
public static class MoveAllocationBench
{
    public const int WarmUpMoves = 40;

    public static int Run(string[] args)
    {
        var wanted = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 400;
        using var sampler = args.Contains("--types") ? new AllocationSampler() : null;
        var merging = new List<long>();
        var plain = new List<long>();
        var gen0 = 0;
        for (var seed = 1; merging.Count + plain.Count < wanted && seed < 1000; seed++)
        {
            var dir = Directory.CreateTempSubdirectory("twofold-moves-").FullName;
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = seed, Log = new Log { EchoToConsole = false, KeepsDebug = false } }, rt => GameApp.Boot(rt));
            var driver = new GameDriver(host);
            driver.WaitIdle();
            for (var move = 0; merging.Count + plain.Count < wanted; move++)
            {
                var gm = GameManager.instance!;
                if (gm.endGame || !driver.WaitIdle()) break;
                // outside the measured move: a popup waiting for a press would refuse it
                driver.ClosePopups();
                var column = GreedyPolicy.Choose(gm);
                var top = gm.currentSlots[column].GetComponent<Card>()!;
                var current = gm.deckCardSlot!.GetNextCard()!;
                var merges = top.value > 0 && (top.value == current.value || top.Type == CardType.Wild || current.Type == CardType.Wild);
                var measured = move >= WarmUpMoves;
                var collections = GC.CollectionCount(0);
                sampler?.Listen(measured);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var accepted = driver.Drop(column, out var timedOut);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                sampler?.Listen(false);
                if (timedOut || !accepted) break;
                if (!measured) continue;
                gen0 += GC.CollectionCount(0) - collections;
                (merges ? merging : plain).Add(bytes);
            }
            host.Quit();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        var met = Report("moves that merge", merging);
        met &= Report("moves that do not", plain);
        Console.WriteLine($"collections during the measured moves: {gen0} (generation 0)");
        Console.WriteLine($"of which a dealt card (taken from the pool of cards that left the game): {CardBytes()} B");
        sampler?.Print();
        return met ? 0 : 3;
    }

    /// <summary>What one move in steady play may allocate, all of it: the game's frames, the deal and the save.</summary>
    public const double PerMoveGoal = 4096;

    /// <summary>
    /// Bytes of one card as a deal in steady play takes it from the game's card template: out of the pool,
    /// where the cards of earlier moves went back.
    /// </summary>
    private static long CardBytes()
    {
        var dir = Directory.CreateTempSubdirectory("twofold-moves-").FullName;
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = 1, Log = new Log { EchoToConsole = false, KeepsDebug = false } }, rt => GameApp.Boot(rt));
        new GameDriver(host).WaitIdle();
        var template = GameManager.instance!.card!;
        const int n = 100;
        var made = new SceneObject[n];
        long bytes = 0;
        // the first round fills the pool (and settles the JIT); the second is measured
        for (var round = 0; round < 2; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < n; i++) made[i] = host.Runtime.Instantiate(template, System.Numerics.Vector3.Zero);
            bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
            foreach (var o in made) host.Runtime.Destroy(o);
            host.Step();
        }
        host.Quit();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return bytes;
    }

    private static bool Report(string what, List<long> bytes)
    {
        if (bytes.Count == 0)
        {
            Console.WriteLine($"{what}: none played");
            return false;
        }
        var sorted = bytes.Order().ToArray();
        Console.WriteLine($"{what} ({sorted.Length}): median {sorted[sorted.Length / 2]} B, mean {sorted.Average():F0} B, " +
                          $"p90 {sorted[(int)(sorted.Length * 0.9)]} B, max {sorted[^1]} B allocated per move");
        return Goals.Check($"allocated per headless move, {what}", sorted[sorted.Length / 2], PerMoveGoal, "B", "4 KiB a move", sorted[0], sorted[(int)(sorted.Length * 0.9)]);
    }

    /// <summary>The runtime's allocation ticks (one about every 100 KB), counted by type while listening.</summary>
    internal sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, long> _bytes = new();
        private volatile bool _listening;

        public void Listen(bool on) => _listening = on;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // the GC keyword (1) at verbose level carries the allocation ticks
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!_listening || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
            var type = e.PayloadNames.IndexOf("TypeName") is var i and >= 0 ? e.Payload![i] as string ?? "?" : "?";
            var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(e.Payload![j], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
            lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }

        public void Print(string what = "measured moves")
        {
            lock (_bytes)
            {
                Console.WriteLine($"sampled allocations by type ({what}):");
                foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(25))
                    Console.WriteLine($"  {bytes / 1024,8} KiB  {type}");
            }
        }
    }
}
