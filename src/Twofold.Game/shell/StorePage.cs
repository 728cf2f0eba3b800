using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The rate button's work: the game's store page, opened with the system's own opener.</summary>
public static class StorePage
{
    /// <summary>
    /// Reports "evaluation" and opens the store page of the build settings. False when it could not be
    /// opened; the log then says why, and the game goes on.
    /// </summary>
    public static bool RateGame(Runtime runtime)
    {
        GameEvents.Report(runtime, "evaluation");
        var address = BuildSettings.Load(runtime.Resources, runtime.Log).storePage;
        return runtime.Device.OpenUrl(address);
    }
}
