using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>A gamepad's two rumble motors, or none.</summary>
public interface IRumblePad
{
    /// <summary>Whether a pad is there to rumble.</summary>
    bool Connected { get; }
    /// <summary>Sets the motors' strengths, 0 to 1; they run until set again.</summary>
    void SetVibration(float strong, float weak);
}

/// <summary>
/// Haptics on a desktop: each pulse rumbles the first connected gamepad at the pulse's strengths and
/// stops it when the pulse's length has passed. With no pad connected a pulse does nothing.
/// </summary>
public sealed class GamepadRumble(IRumblePad pad, Log log, Func<double>? clock = null) : IHaptics
{
    private readonly Func<double> _clock = clock ?? Stopwatch();
    private double? _stopAt;
    private bool _broken;

    public bool IsAvailable => !_broken && Try(() => pad.Connected);

    public void Prepare() { }

    public void Release() => Stop();

    public void Play(HapticPulse pulse)
    {
        if (!IsAvailable || pulse.Seconds <= 0) return;
        if (!Try(() =>
            {
                pad.SetVibration(Math.Clamp(pulse.Strong, 0f, 1f), Math.Clamp(pulse.Weak, 0f, 1f));
                return true;
            })) return;
        // a longer pulse already running is not cut short by a shorter one
        var end = _clock() + pulse.Seconds;
        _stopAt = _stopAt is { } t && t > end ? t : end;
    }

    /// <summary>Once a frame: stops the motors when the pulse is over.</summary>
    public void Update()
    {
        if (_stopAt is { } t && _clock() >= t) Stop();
    }

    private void Stop()
    {
        if (_stopAt is null) return;
        _stopAt = null;
        Try(() =>
        {
            pad.SetVibration(0f, 0f);
            return true;
        });
    }

    // A pad that fails (unplugged mid-call, no controller support) turns haptics off, with one warning.
    private bool Try(Func<bool> action)
    {
        if (_broken) return false;
        try { return action(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _broken = true;
            log.Warning($"gamepad rumble failed ({e.GetType().Name}: {e.Message}); haptics are off");
            return false;
        }
    }

    private static Func<double> Stopwatch()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }
}

/// <summary>MonoGame's gamepads: the first one connected rumbles.</summary>
public sealed class MonoGamePads : IRumblePad
{
    public bool Connected => First() is not null;

    public void SetVibration(float strong, float weak)
    {
        if (First() is { } index) GamePad.SetVibration(index, strong, weak);
    }

    private static PlayerIndex? First()
    {
        for (var i = 0; i < GamePad.MaximumGamePadCount && i < 4; i++)
            if (GamePad.GetCapabilities(i).IsConnected) return (PlayerIndex)i;
        return null;
    }
}
