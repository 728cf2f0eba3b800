namespace Twofold.Engine;

/// <summary>Frame time and clocks. Scaled values follow <see cref="TimeScale"/>; unscaled ones do not.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame step the game ever sees, so a stall does not teleport animations.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    // The clocks add up in double: a float clock drifts by a frame within minutes (at 600 s one float
    // step is 6e-5 s), and waits measured against it would resume a frame late.
    private double _time, _unscaledTime;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float Time => (float)_time;
    /// <summary>Unscaled seconds since the runtime started.</summary>
    public float UnscaledTime => (float)_unscaledTime;
    /// <summary><see cref="Time"/> at full precision, for measuring waits.</summary>
    public double TimeAsDouble => _time;
    /// <summary><see cref="UnscaledTime"/> at full precision.</summary>
    public double UnscaledTimeAsDouble => _unscaledTime;
    public long FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        if (realDelta > MaxDeltaTime) realDelta = MaxDeltaTime;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        _unscaledTime += realDelta;
        _time += DeltaTime;
        FrameCount++;
    }
}
