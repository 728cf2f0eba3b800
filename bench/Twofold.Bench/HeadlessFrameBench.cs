using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>
/// What one headless frame costs: the "Game" scene, and a scene of 60 animated sprites with tweens.
/// Each operation is a headless minute (3600 frames); the figures are per frame. Steady frames should
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(MedianConfig))]
public class HeadlessFrameBench
{
    public const int FramesPerMinute = 3600;
    public const int SpriteCount = 60;
    /// <summary>Frames the quick run lets pass before its first minute: the boot and the scene's starts.</summary>
    public const int StartFrames = 120;

    /// <summary>
    /// Pairs each host with the temporary folder made for it, so that Cleanup can quit the one
    /// before deleting the other.
    /// </summary>
    private readonly List<(HeadlessHost Host, string Dir)> _hosts = new();
    private HeadlessHost _game = null!;
    private HeadlessHost _sprites = null!;

    // past the starts and the first minute (the JIT settling, the first game's openings): what
    // BenchmarkDotNet times is the steady frame; the quick run times that first minute apart
    [GlobalSetup]
    public void Setup() => SetUp(FramesPerMinute);

    private void SetUp(int pastFrames)
    {
        _game = Make(rt => GameApp.Boot(rt), pastFrames);
        _sprites = Make(rt =>
        {
            rt.Scenes.Register("Sprites", BuildSprites);
            rt.Scenes.LoadScene("Sprites");
        }, pastFrames);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (host, dir) in _hosts)
        {
            host.Quit();
            Directory.Delete(dir, recursive: true);
        }
        _hosts.Clear();
    }

    /// <summary>
    /// OperationsPerInvoke makes BenchmarkDotNet divide each invocation by 3600, which turns a
    /// headless minute into a figure per frame.
    /// </summary>
    [Benchmark(OperationsPerInvoke = FramesPerMinute)]
    public void GameScene() => _game.Frames(FramesPerMinute);

    [Benchmark(OperationsPerInvoke = FramesPerMinute)]
    public void AnimatedSprites() => _sprites.Frames(FramesPerMinute);

    private HeadlessHost Make(Action<Runtime> boot, int pastFrames)
    {
        var dir = Directory.CreateTempSubdirectory("twofold-bench-").FullName;
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = 1, Log = new Log { EchoToConsole = false, KeepsDebug = false } }, boot) { WritesInBackground = true };
        host.Frames(pastFrames);
        _hosts.Add((host, dir));
        return host;
    }

    /// <summary>
    /// 60 sprites: half loop a pulse, half chain two states through their end calls; a third also tween
    /// sideways into their neighbours' hit boxes (contacts begin and end), and every sixth runs a routine.
    /// </summary>
    public static void BuildSprites(Runtime rt)
    {
        rt.CreateObject("Main Camera").AddComponent(new Camera());
        // The clips are built once and shared by all the controllers below; speed and starting
        // state are set per controller.
        var pulse = new AnimationClip("pulse", 0.8f,
            new AnimationTrack(AnimProperty.Scale, new Keyframe(0, 1), new Keyframe(0.4f, 1.2f), new Keyframe(0.8f, 1)),
            new AnimationTrack(AnimProperty.RotationZ, new Keyframe(0, -5), new Keyframe(0.8f, 5))) { Loop = true };
        // Rise and fall name each other as Next and so alternate for ever. Rise ends at the offset
        // 0.5 where fall begins, so there is no jump; one cycle lasts 0.8 s at speed 1.
        var rise = new AnimationClip("rise", 0.5f, new AnimationTrack(AnimProperty.OffsetY, new Keyframe(0, 0), new Keyframe(0.5f, 0.5f))) { EndCall = "risen", Next = "fall" };
        var fall = new AnimationClip("fall", 0.3f,
            new AnimationTrack(AnimProperty.OffsetY, new Keyframe(0, 0.5f), new Keyframe(0.3f, 0)),
            new AnimationTrack(AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.15f, 0.6f), new Keyframe(0.3f, 1))) { EndCall = "fallen", Next = "rise" };
        var ends = 0;
        for (var i = 0; i < SpriteCount; i++)
        {
            var o = rt.CreateObject("sprite " + i);
            // Six sprites to a row, with integer division giving the row: sprite 7 is in column 1
            // of row 1, at x -2.5 and y -7.2.
            o.Transform.Position = new Vector3(i % 6 * 1.5f - 4, i / 6 * 1.8f - 9, 0);
            o.AddComponent(new SpriteRenderer { Sprite = "card.body", Size = new Vector2(1.2f, 1.7f), SortingOrder = i });
            // Even sprites pulse and odd ones start with rise. Speeds run from 0.75 to 1.15 in
            // five steps, so the sprites do not all loop in step.
            var anim = new AnimationController { DefaultState = i % 2 == 0 ? "pulse" : "rise", Speed = 0.75f + i % 5 * 0.1f };
            anim.AddState(pulse).AddState(rise).AddState(fall);
            anim.Bind("risen", () => ends++);
            anim.Bind("fallen", () => ends++);
            o.AddComponent(anim);
            o.Layer = 8;
            o.AddComponent(new BoxCollider2D { Size = new Vector2(1.2f, 1.7f) });
            o.AddComponent(new ContactCounter());
            if (i % 6 == 3) o.AddComponent(new Blinker());
            // Applies to columns 0 and 3. At scale 1, boxes 1.2 wide and 1.5 apart leave a gap of
            // 0.3, just what this tween covers: the right edge in column 0 moves from -3.4 to
            // -3.1, where its neighbour's left edge lies. The yoyo then takes it back.
            if (i % 3 == 0)
                rt.Tweens.LocalMove(o.Transform, o.Transform.LocalPosition + new Vector3(0.3f, 0, 0), 0.7f + i % 4 * 0.1f)
                    .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            // Sprites divisible by 6 are even and so play the pulse, which has no alpha track; the
            // fade does not compete with a clip.
            if (i % 6 == 0) rt.Tweens.Fade(o, 0.4f, 1.1f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public static int Run(string[] args)
    {
        if (args.Contains("--quick")) return Quick(args.Contains("--types"));
        // without a filter BenchmarkDotNet would ask which benchmark to run
        if (!args.Any(a => a.StartsWith("--filter", StringComparison.Ordinal) || a == "-f")) args = [.. args, "--filter", "*"];
        BenchmarkSwitcher.FromTypes([typeof(HeadlessFrameBench)]).Run(args);
        return 0;
    }

    /// <summary>
    /// A fast check without BenchmarkDotNet: every frame timed alone, the warm-up apart from the steady
    /// state. Frames get cheaper for many headless minutes (the JIT recompiles the busy code, the first
    /// game's openings end), so the warm-up lasts until three minutes in a row have medians within a
    /// tenth of each other (at most <see cref="MaxWarmUpMinutes"/>); the steady figures are the minutes after.
    /// </summary>
    private static int Quick(bool types)
    {
        var bench = new HeadlessFrameBench();
        bench.SetUp(StartFrames);
        var met = true;
        try
        {
            if (types) return Sample(bench._game);
            const int steadyMinutes = 5;
            foreach (var (name, host) in new[] { ("GameScene", bench._game), ("AnimatedSprites", bench._sprites) })
            {
                var minutes = new List<FrameTimes>();
                while (minutes.Count < MaxWarmUpMinutes && !Settled(minutes)) minutes.Add(TimeFrames(host, FramesPerMinute));
                var steady = TimeFrames(host, FramesPerMinute * steadyMinutes);
                Console.WriteLine($"{name}:");
                Console.WriteLine($"  first minute: {minutes[0]}");
                Console.WriteLine($"  warm-up, {minutes.Count} minutes{(Settled(minutes) ? "" : " (not settled)")}: medians {string.Join(" ", minutes.Select(m => m.Median.ToString("0.0")))} us");
                Console.WriteLine($"  steady, {steadyMinutes} minutes after it: {steady}");
                if (name == "GameScene") met = Goals.Check("allocated per steady headless frame", steady.BytesPerFrame, 0, "B", "nothing");
            }
        }
        finally { bench.Cleanup(); }
        return met ? 0 : 3;
    }

    public const int MaxWarmUpMinutes = 40;

    private static bool Settled(List<FrameTimes> minutes)
    {
        if (minutes.Count < 3) return false;
        var last = minutes.TakeLast(3).Select(m => m.Median).ToArray();
        return last.Max() <= last.Min() * 1.1;
    }

    /// <summary>What steady frames of the game scene allocate, by type: the runtime samples about one allocation in 100 KB, so many frames are run.</summary>
    private static int Sample(HeadlessHost host)
    {
        host.Frames(FramesPerMinute);
        using var sampler = new MoveAllocationBench.AllocationSampler();
        sampler.Listen(true);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        const int frames = FramesPerMinute * 120;
        host.Frames(frames);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        sampler.Listen(false);
        Console.WriteLine($"GameScene, {frames} steady frames: {(double)bytes / frames:0.00} B allocated per frame");
        sampler.Print("steady frames");
        return 0;
    }

    private readonly record struct FrameTimes(double Median, double Mean, double P99, double Max, double BytesPerFrame)
    {
        public override string ToString() =>
            $"median {Median:0.00} us, mean {Mean:0.00} us, p99 {P99:0.00} us, max {Max:0.0} us per frame; {BytesPerFrame:0.00} B allocated per frame";
    }

    private static FrameTimes TimeFrames(HeadlessHost host, int frames)
    {
        var micros = new double[frames];
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.Step();
            micros[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var mean = micros.Average();
        Array.Sort(micros);
        return new FrameTimes(micros[frames / 2], mean, micros[(int)(frames * 0.99)], micros[^1], (double)bytes / frames);
    }

    /// <summary>
    /// Gives the contact callbacks a receiver and tracks how many boxes touch this one now: each
    /// begin adds one and each end takes one off.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public int Touching;
        protected override void OnContactBegin(BoxCollider2D other) => Touching++;
        protected override void OnContactEnd(BoxCollider2D other) => Touching--;
    }

    private sealed class Blinker : Component
    {
        protected override void Start() => StartRoutine(Blink());

        /// <summary>
        /// Loops without an end of its own and uses three kinds of wait in turn: a delay, the next
        /// frame and the end of a frame.
        /// </summary>
        private IEnumerator<WaitFor> Blink()
        {
            var sprite = GetComponent<SpriteRenderer>()!;
            while (true)
            {
                yield return WaitFor.Seconds(0.25f);
                // Flips the lowest bit. The sprites with a Blinker have odd orders, so sprite 3
                // switches between 3 and 2.
                sprite.SortingOrder ^= 1;
                yield return WaitFor.NextFrame;
                yield return WaitFor.EndOfFrame;
                // Reflects alpha around 0.75: 1 becomes 0.5, and the next pass makes it 1 again.
                sprite.Color = sprite.Color.WithAlpha(1.5f - sprite.Color.A);
            }
        }
    }

    /// <summary>
    /// Adds the median to the columns of BenchmarkDotNet's summary.
    /// </summary>
    private sealed class MedianConfig : ManualConfig
    {
        public MedianConfig() => AddColumn(StatisticColumn.Median);
    }
}
