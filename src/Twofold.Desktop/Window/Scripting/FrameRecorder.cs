using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Twofold.Desktop;

/// <summary>
/// Frame timings of the window while a script measures: the work of a frame (update, draw and present),
/// the part of it spent presenting (where a software renderer does its rasterising), the time from one
/// presented frame to the next, and the draw calls, pixels blended and bytes allocated per frame.
/// </summary>
public sealed class FrameRecorder
{
    private readonly List<double> _work = new(4096);
    private readonly List<double> _present = new(4096);
    private readonly List<double> _interval = new(4096);
    private readonly List<int> _drawCalls = new(4096);
    private readonly List<double> _pixels = new(4096);
    private readonly List<long> _allocated = new(4096);
    private long _frameStart, _presentStart, _lastPresented, _allocatedAtStart, _begun;
    private int _presentedCount;
    private TimeSpan _processorAtBegin;

    public bool Recording { get; private set; }

    public void Begin()
    {
        _work.Clear();
        _present.Clear();
        _interval.Clear();
        _drawCalls.Clear();
        _pixels.Clear();
        _allocated.Clear();
        _presentedCount = 0;
        _lastPresented = 0;
        // the frame that asks is already under way; timing starts with the next one
        _frameStart = 0;
        _begun = Stopwatch.GetTimestamp();
        _processorAtBegin = ProcessorTime();
        Recording = true;
    }

    // every thread of the process: the software renderer's and the sound's count as much as the game's
    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>Called as a frame's update begins.</summary>
    public void FrameStarted()
    {
        if (!Recording) return;
        _frameStart = Stopwatch.GetTimestamp();
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Called as the drawn frame goes to be presented.</summary>
    public void PresentStarting()
    {
        if (Recording && _frameStart != 0) _presentStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Called once the frame is presented; <paramref name="pixels"/> is the area its triangles covered (0 for a frame kept on screen).</summary>
    /// <param name="presented">False when the picture on screen was kept rather than drawn and presented again.</param>
    public void FramePresented(int drawCalls, double pixels, bool presented = true)
    {
        if (!Recording || _frameStart == 0) return;
        if (presented) _presentedCount++;
        var now = Stopwatch.GetTimestamp();
        _work.Add(Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds);
        _present.Add(_presentStart == 0 ? 0 : Stopwatch.GetElapsedTime(_presentStart, now).TotalMilliseconds);
        _presentStart = 0;
        if (_lastPresented != 0) _interval.Add(Stopwatch.GetElapsedTime(_lastPresented, now).TotalMilliseconds);
        _lastPresented = now;
        _drawCalls.Add(drawCalls);
        _pixels.Add(pixels);
        _allocated.Add(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart);
        _frameStart = 0;
    }

    /// <param name="samples">Also list every frame's work time and draw calls, for a caller that pools runs.</param>
    public JsonObject Summary(bool samples = false)
    {
        Recording = false;
        _frameStart = 0;
        var summary = new JsonObject
        {
            ["frames"] = _work.Count,
            // the rest kept the picture already on screen
            ["presented"] = _presentedCount,
            ["workMedianMs"] = Round(Percentile(_work, 0.5)),
            ["workP99Ms"] = Round(Percentile(_work, 0.99)),
            ["workMaxMs"] = Round(_work.Count == 0 ? 0 : _work.Max()),
            ["presentMedianMs"] = Round(Percentile(_present, 0.5)),
            ["presentP99Ms"] = Round(Percentile(_present, 0.99)),
            ["intervalMedianMs"] = Round(Percentile(_interval, 0.5)),
            ["intervalP99Ms"] = Round(Percentile(_interval, 0.99)),
            ["drawCallsMin"] = _drawCalls.Count == 0 ? 0 : _drawCalls.Min(),
            ["drawCallsMax"] = _drawCalls.Count == 0 ? 0 : _drawCalls.Max(),
            ["pixelsMedian"] = Math.Round(Percentile(_pixels, 0.5)),
            ["bytesPerFrameMedian"] = _allocated.Count == 0 ? 0 : _allocated.Order().ElementAt(_allocated.Count / 2),
            // a median hides the frame in a hundred that allocates: the sum does not
            ["bytesAllocated"] = _allocated.Sum(),
            ["wallMs"] = Round(Stopwatch.GetElapsedTime(_begun).TotalMilliseconds),
            ["processorMs"] = Round((ProcessorTime() - _processorAtBegin).TotalMilliseconds),
        };
        if (samples)
        {
            summary["workMs"] = new JsonArray(_work.Select(w => (JsonNode)Round(w)).ToArray());
            summary["presentMs"] = new JsonArray(_present.Select(w => (JsonNode)Round(w)).ToArray());
            summary["drawCalls"] = new JsonArray(_drawCalls.Select(d => (JsonNode)d).ToArray());
            summary["pixels"] = new JsonArray(_pixels.Select(p => (JsonNode)Math.Round(p)).ToArray());
            summary["bytes"] = new JsonArray(_allocated.Select(b => (JsonNode)b).ToArray());
        }
        return summary;
    }

    public static string Describe(JsonObject s) => string.Create(CultureInfo.InvariantCulture,
        $"{s["frames"]} frames: work median {s["workMedianMs"]} ms, p99 {s["workP99Ms"]} ms (presenting: median {s["presentMedianMs"]} ms, p99 {s["presentP99Ms"]} ms); interval median {s["intervalMedianMs"]} ms, p99 {s["intervalP99Ms"]} ms; draw calls {s["drawCallsMin"]}..{s["drawCallsMax"]}; {s["pixelsMedian"]} pixels blended/frame; {s["bytesPerFrameMedian"]} B/frame");

    /// <summary>Nearest-rank percentile; 0 for no samples.</summary>
    public static double Percentile(IReadOnlyCollection<double> samples, double p)
    {
        if (samples.Count == 0) return 0;
        var sorted = samples.Order().ToArray();
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    private static double Round(double ms) => Math.Round(ms, 3);
}
