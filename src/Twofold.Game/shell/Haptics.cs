using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Haptic feedback by pattern name. A desktop has no vibration motor: requests are only logged.</summary>
public static class Haptics
{
    public static void Play(Runtime runtime, string pattern) => runtime.Log.Debug("haptic " + pattern);
}
