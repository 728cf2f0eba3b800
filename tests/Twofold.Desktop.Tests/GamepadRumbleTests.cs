/*
 * Checks GamepadRumble by sending haptic types through a VibrationManager component and reading
 * back what a fake pad was told. The fake pad and the rumble code share one hand-moved clock, so
 * time passes only when a test adds to it. A running pulse is ended by calling Update after moving
 * the clock.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>Haptics on the desktop: a connected pad's rumble, strength and length by haptic type.</summary>
public sealed class GamepadRumbleTests : IDisposable
{
    private sealed class Pad : IRumblePad
    {
        public bool Connected { get; set; } = true;
        public bool Fails { get; set; }
        public List<(float Strong, float Weak, double At)> Set { get; } = new();
        public Func<double> Clock { get; set; } = () => 0;

        public void SetVibration(float strong, float weak)
        {
            // Throws before recording, so a failed command leaves no entry in the list.
            if (Fails) throw new InvalidOperationException("pad gone");
            Set.Add((strong, weak, Clock()));
        }
    }

    private readonly TempFolder _temp = new("rumble");
    private readonly Pad _pad = new();
    private readonly Log _log = new() { EchoToConsole = false };
    private double _now;
    private readonly GamepadRumble _rumble;
    private readonly VibrationManager _vibration;

    public GamepadRumbleTests()
    {
        _pad.Clock = () => _now;
        _rumble = new GamepadRumble(_pad, _log, () => _now);
        var rt = new Runtime(new RuntimeOptions { DataDirectory = _temp.Path, Log = _log }) { Haptics = _rumble };
        _vibration = rt.CreateObject("Haptics").AddComponent(new VibrationManager());
        rt.Frame(1 / 60f);
    }

    public void Dispose() => _temp.Dispose();

    // Plays a type and lets its pulse run out: what the pad was told, and for how long it ran.
    private (float Strong, float Weak, double Seconds)? Feel(HapticTypes type)
    {
        // Emptied first so that entry 0 is this pulse's start.
        _pad.Set.Clear();
        _vibration.Vibrate(type);
        if (_pad.Set.Count == 0) return null;
        var start = _pad.Set[0];
        // A second command ends the wait. The limit of 5 simulated seconds keeps a pulse that
        // never stops from hanging the test; the stop check below then sees the start command and
        // fails.
        while (_pad.Set.Count == 1 && _now - start.At < 5)
        {
            _now += 0.001;
            _rumble.Update();
        }
        Assert.Equal((0f, 0f), (_pad.Set[^1].Strong, _pad.Set[^1].Weak));
        return (start.Strong, start.Weak, Math.Round(_pad.Set[^1].At - start.At, 3));
    }

    [Fact]
    public void Each_type_rumbles_the_pad_its_own_way_for_its_own_time_and_off_sends_nothing()
    {
        var types = Enum.GetValues<HapticTypes>().Where(t => t != HapticTypes.None).ToList();
        // The list is built at once because each Feel plays a pulse and moves the clock; a lazy
        // query would replay them on every enumeration.
        var felt = types.Select(t => Feel(t)!.Value).ToList();

        Assert.Equal(types.Count, felt.Distinct().Count());
        // The clock moves in 1 ms steps, so a measured length can overshoot: a 0.0205 s pulse
        // would end at 0.021.
        Assert.Equal(types.Select(t => (double)Haptics.Pulse(t)!.Value.Seconds), felt.Select(f => f.Seconds), new ToleranceComparer(0.002));
        Assert.True(Feel(HapticTypes.HeavyImpact)!.Value.Strong > Feel(HapticTypes.LightImpact)!.Value.Strong);
        Assert.Null(Feel(HapticTypes.None));

        _vibration.vibrationSetting = VibrationSetting.off;
        Assert.All(types, t => Assert.Null(Feel(t)));
        _vibration.TriggerDefault();
        // The last Feel left the list empty, so any entry comes from these two calls.
        _vibration.CycleVibration(); // to high: felt
        Assert.NotEmpty(_pad.Set);
    }

    [Fact]
    public void With_no_pad_nothing_happens_and_a_failing_pad_turns_haptics_off_with_one_warning()
    {
        _pad.Connected = false;
        Assert.Null(Feel(HapticTypes.HeavyImpact));
        Assert.False(_rumble.IsAvailable);

        _pad.Connected = true;
        _pad.Fails = true;
        _vibration.Vibrate(HapticTypes.HeavyImpact);
        _vibration.Vibrate(HapticTypes.HeavyImpact);
        _pad.Fails = false;
        // The pad works again here, yet nothing is sent: one failure keeps haptics off.
        Assert.Null(Feel(HapticTypes.HeavyImpact));
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void A_short_pulse_does_not_cut_a_long_one_short_and_letting_go_stops_the_motors()
    {
        _vibration.Vibrate(HapticTypes.Failure);
        _now += 0.01;
        _vibration.Vibrate(HapticTypes.Selection);
        // Lands 0.01 s past the end of the selection's own pulse, where Update would stop the
        // motors had it replaced the longer one.
        _now += Haptics.Pulse(HapticTypes.Selection)!.Value.Seconds + 0.01;
        _rumble.Update();
        Assert.NotEqual(0f, _pad.Set[^1].Strong); // the failure's rumble is still running

        _rumble.Release();
        Assert.Equal((0f, 0f), (_pad.Set[^1].Strong, _pad.Set[^1].Weak));
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within tolerance count as equal and must hash alike, so the hash is constant.
        /// </summary>
        public int GetHashCode(double d) => 0;
    }
}
