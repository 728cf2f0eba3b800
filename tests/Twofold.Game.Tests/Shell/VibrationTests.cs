/*
 * Checks that the vibration manager turns its level and the game's events into the right pulses,
 * and that the level is stored and read back. Each game test boots a whole game and gets the
 * manager and the recording haptics from Haptics, acts, then compares what Take returns with the
 * pulses that Pulse looks up. Take also empties the record, so each call covers only what was
 * played since the one before.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class VibrationTests
{
    private static (VibrationManager Manager, RecordedHaptics Haptics) Haptics(GameHarness h)
    {
        var manager = VibrationManager.For(h.Runtime) ?? throw new InvalidOperationException("no vibration manager");
        var haptics = Assert.IsType<RecordedHaptics>(h.Runtime.Haptics);
        // Drops whatever was played while the game started, so that a test counts its own pulses
        // only.
        haptics.Take();
        return (manager, haptics);
    }

    /// <summary>
    /// Throws for HapticTypes.None, which has no pulse, so callers must leave that type out.
    /// </summary>
    private static HapticPulse Pulse(HapticTypes type) => Game.Haptics.Pulse(type)!.Value;

    [Fact]
    public void Cycling_goes_high_low_off_high_felt_on_the_way_to_low_and_high_and_stored()
    {
        using var h = new GameHarness();
        var (vibration, haptics) = Haptics(h);
        Assert.Same(vibration, Global.instance!.vibration);
        Assert.True(haptics.Prepared);
        Assert.Equal(VibrationSetting.high, vibration.vibrationSetting);

        var seen = new List<(VibrationSetting, int)>();
        for (var i = 0; i < 3; i++)
        {
            vibration.CycleVibration();
            // The pulse is counted after the level has changed: the press from high to low is felt
            // once, low to off not at all, and off to high once.
            seen.Add((vibration.vibrationSetting, haptics.Take().Count(p => p == Pulse(HapticTypes.MediumImpact))));
            Assert.Equal((int)vibration.vibrationSetting, h.Runtime.Settings.GetInt(VibrationManager.LevelKey, -1));
        }

        Assert.Equal(new[] { (VibrationSetting.low, 1), (VibrationSetting.off, 0), (VibrationSetting.high, 1) }, seen);

        // a disabled manager lets the haptics go, and takes them again when enabled
        vibration.Enabled = false;
        Assert.False(haptics.Prepared);
        vibration.Enabled = true;
        Assert.True(haptics.Prepared);
    }

    [Theory]
    [InlineData(VibrationSetting.high, HapticTypes.HeavyImpact)]
    [InlineData(VibrationSetting.low, HapticTypes.LightImpact)]
    [InlineData(VibrationSetting.off, null)]
    public void An_event_plays_its_high_field_at_high_its_low_field_at_low_and_nothing_when_off(VibrationSetting level, HapticTypes? felt)
    {
        using var h = new GameHarness();
        var (vibration, haptics) = Haptics(h);
        vibration.vibrationSetting = level;
        vibration.hVibrate2048 = HapticTypes.HeavyImpact;
        vibration.lVibrate2048 = HapticTypes.LightImpact;

        vibration.Vibrate2048();
        // None adds nothing to the record: these four calls leave three pulses at high or low.
        vibration.Vibrate(HapticTypes.None);
        vibration.TriggerFailure();
        vibration.TriggerDefault();

        // A null `felt` stands for the off level, where the failure and default pulses are silent
        // too. The comparison includes the order of the calls.
        var expected = felt is { } f ? new[] { Pulse(f), Pulse(HapticTypes.Failure), Game.Haptics.Default } : Array.Empty<HapticPulse>();
        Assert.Equal(expected, haptics.Take());
    }

    [Theory]
    [InlineData(1, VibrationSetting.low)]
    [InlineData(2, VibrationSetting.off)]
    [InlineData(7, VibrationSetting.high)] // no such level: the scene's stands
    public void A_new_manager_starts_at_the_stored_level(int stored, VibrationSetting expected)
    {
        // The level is stored before the boot, because the manager takes it up as it starts.
        using var h = new GameHarness(beforeBoot: rt => rt.Settings.SetInt(VibrationManager.LevelKey, stored));
        Assert.Equal(expected, Haptics(h).Manager.vibrationSetting);
    }

    [Fact]
    public void Every_haptic_type_feels_different_and_none_is_no_pulse()
    {
        var pulses = Enum.GetValues<HapticTypes>().Where(t => t != HapticTypes.None).Select(Pulse).Append(Game.Haptics.Default).Append(Game.Haptics.Vibrate).ToList();
        // Compares the strengths and length without the name, so two types that differ in name
        // only would fail here.
        Assert.Equal(pulses.Count, pulses.Select(p => (p.Strong, p.Weak, p.Seconds)).Distinct().Count());
        Assert.Equal(pulses.Count, pulses.Select(p => p.Name).Distinct().Count());
        Assert.All(pulses, p => Assert.True(p.Strong is > 0 and <= 1 && p.Weak is > 0 and <= 1 && p.Seconds is > 0 and < 1, p.ToString()));
        Assert.Null(Game.Haptics.Pulse(HapticTypes.None));
    }

    [Fact]
    public void A_2048_is_felt_as_the_haptic_of_its_level()
    {
        using var h = new GameHarness();
        var (_, haptics) = Haptics(h);
        // A card of value v shows 2 to the power v, so dropping the 10 on the 10 merges 1024 and
        // 1024 into 2048, value 11.
        h.SetBoard(new[] { ",10", "", "", "" }, ",10,1");

        Assert.True(h.Drop(0));
        h.Driver.WaitIdle();

        // The drop may play other pulses as well, so the heavy one only has to be among them.
        Assert.Contains(Pulse(HapticTypes.HeavyImpact), haptics.Take());
        Assert.DoesNotContain(h.Log.Captured, e => e.Message.StartsWith("haptic", StringComparison.Ordinal));
    }
}
