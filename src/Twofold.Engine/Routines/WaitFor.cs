namespace Twofold.Engine;

public enum WaitKind { NextFrame, Seconds, RealtimeSeconds, EndOfFrame, Routine, Until }

/// <summary>What a routine waits for before it resumes. A struct, so yielding one allocates nothing.</summary>
public readonly struct WaitFor
{
    private WaitFor(WaitKind kind, float seconds = 0, Routine? other = null, Func<bool>? until = null)
    {
        Kind = kind;
        Duration = seconds;
        Other = other;
        Predicate = until;
    }

    public WaitKind Kind { get; }
    public float Duration { get; }
    public Routine? Other { get; }
    public Func<bool>? Predicate { get; }

    /// <summary>Resume in the next frame's routine phase.</summary>
    public static WaitFor NextFrame => default;

    /// <summary>Resume once this many scaled seconds have passed.</summary>
    public static WaitFor Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static WaitFor RealtimeSeconds(float seconds) => new(WaitKind.RealtimeSeconds, seconds);

    /// <summary>Resume in the end-of-frame phase, after animations and contacts.</summary>
    public static WaitFor EndOfFrame => new(WaitKind.EndOfFrame);

    public static WaitFor Finished(Routine routine) => new(WaitKind.Routine, other: routine);

    public static WaitFor Until(Func<bool> condition) => new(WaitKind.Until, until: condition);
}
