namespace Twofold.Engine;

/// <summary>Frame time and clocks. Scaled values follow <see cref="TimeScale"/>; unscaled ones do not.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame step the game ever sees, so a stall does not teleport animations.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the runtime started.</summary>
    public float Time { get; private set; }
    /// <summary>Unscaled seconds since the runtime started.</summary>
    public float UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        if (realDelta > MaxDeltaTime) realDelta = MaxDeltaTime;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        UnscaledTime += realDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}
