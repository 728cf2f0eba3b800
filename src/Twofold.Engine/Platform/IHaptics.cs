namespace Twofold.Engine;

/// <summary>
/// One haptic pulse: a name for the log and the tests, the strength of the strong (low-frequency) and
/// weak (high-frequency) motors from 0 to 1, and how long it lasts.
/// </summary>
public readonly record struct HapticPulse(string Name, float Strong, float Weak, float Seconds);

/// <summary>What the game asks of the device's vibration. The window host rumbles a connected gamepad.</summary>
public interface IHaptics
{
    /// <summary>Whether a pulse would be felt now (a pad is connected).</summary>
    bool IsAvailable { get; }
    /// <summary>Gets the vibration ready before the first pulse.</summary>
    void Prepare();
    /// <summary>Stops any pulse and lets the vibration go.</summary>
    void Release();
    void Play(HapticPulse pulse);
}

/// <summary>No vibration: used headless. Remembers what was asked, for tests and the protocol.</summary>
public sealed class RecordedHaptics : IHaptics
{
    /// <summary>Pulses kept; older ones are dropped.</summary>
    public const int Kept = 1000;

    private readonly Queue<HapticPulse> _played = new();

    public bool IsAvailable => false;
    public bool Prepared { get; private set; }
    public IReadOnlyCollection<HapticPulse> Played => _played;

    public void Prepare() => Prepared = true;
    public void Release() => Prepared = false;

    public void Play(HapticPulse pulse)
    {
        if (_played.Count == Kept) _played.Dequeue();
        _played.Enqueue(pulse);
    }

    /// <summary>The pulses since the last take, oldest first.</summary>
    public List<HapticPulse> Take()
    {
        var list = _played.ToList();
        _played.Clear();
        return list;
    }
}
