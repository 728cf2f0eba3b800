using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The rate button's work: the game's store page, opened with the system's own opener.</summary>
public static class StorePage
{
    /// <summary>
    /// Reports "evaluation" and opens the store page of the build settings. False when it could not be
    /// opened (or the build names none, when there is no button to ask for it); the log then says why,
    /// and the game goes on.
    /// </summary>
    public static bool RateGame(Runtime runtime)
    {
        var settings = BuildSettings.Load(runtime.Resources, runtime.Log);
        if (!settings.HasStorePage)
        {
            runtime.Log.Debug("no store page in the build settings: nothing to rate the game at");
            return false;
        }
        GameEvents.Report(runtime, "evaluation");
        return runtime.Device.OpenUrl(settings.storePage);
    }
}
