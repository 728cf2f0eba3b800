using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// How much the screen moves: everything, or, with Reduce motion on (stored as "ReduceMotion" = 1), no
/// shakes, no confetti or sparks and only short fades. Rules, timings of play and sounds never depend on it.
/// </summary>
public static class Motion
{
    /// <summary>Panels and popups come and go over this long.</summary>
    public const float PanelSeconds = 0.2f;
    /// <summary>With reduced motion a panel only fades, and quicker.</summary>
    public const float ReducedPanelSeconds = 0.1f;

    public static bool Reduced(Runtime runtime) => runtime.Settings.GetInt(PrefsManager.ReduceMotion.Name, 0) == 1;
}
