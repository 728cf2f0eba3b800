using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// How each haptic type feels: the motors' strengths and the pulse's length. A light tap is short and
/// weak, a failure long and strong, so a player with a pad in hand can tell them apart.
/// </summary>
public static class Haptics
{
    private static readonly HapticPulse[] ByType =
    {
        new("selection", 0.10f, 0.30f, 0.025f),
        new("success", 0.35f, 0.60f, 0.120f),
        new("warning", 0.55f, 0.45f, 0.180f),
        new("failure", 0.85f, 0.70f, 0.260f),
        new("light", 0.20f, 0.15f, 0.040f),
        new("medium", 0.45f, 0.30f, 0.060f),
        new("heavy", 0.90f, 0.55f, 0.090f),
    };

    /// <summary>The device's plain vibration: long and even, as a phone buzzes.</summary>
    public static readonly HapticPulse Default = new("default", 0.60f, 0.60f, 0.400f);

    /// <summary>The haptics' own default vibration: shorter than the device's.</summary>
    public static readonly HapticPulse Vibrate = new("vibrate", 0.50f, 0.50f, 0.300f);

    /// <summary>The pulse of a type; none for <see cref="HapticTypes.None"/> or a number outside the list.</summary>
    public static HapticPulse? Pulse(HapticTypes type) => (int)type >= 0 && (int)type < ByType.Length ? ByType[(int)type] : null;
}
