using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Where the game's code reaches analytics. Reports go to the runtime's <see cref="Analytics"/> facade;
/// with none in the scene they are logged and dropped.
/// </summary>
public static class GameEvents
{
    /// <summary>The analytics facade of this runtime, if one is up.</summary>
    public static Analytics? Analytics(Runtime runtime) => runtime.FindObjectOfType<Analytics>();

    /// <summary>Reports an event; an empty value sends the event alone.</summary>
    public static void Report(Runtime runtime, string id, string value = "")
    {
        var analytics = Analytics(runtime);
        if (analytics is null)
        {
            if (runtime.Log.WantsDebug) runtime.Log.Debug(value.Length == 0 ? "no analytics: event " + id + " dropped" : "no analytics: event " + id + " " + value + " dropped");
            return;
        }
        if (value.Length == 0) analytics.SendEventById(id);
        else analytics.SendEventById(id, value);
    }

    /// <summary>The few reports that go straight to the bridge rather than through the facade.</summary>
    public static void ReportDirect(Runtime runtime, string value)
    {
        var bridge = XAndro.instance;
        if (bridge is null)
        {
            if (runtime.Log.WantsDebug) runtime.Log.Debug("no native bridge: event " + value + " dropped");
        }
        else bridge.runJavaReport(value);
    }
}
