using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Analytics events by id, sent through the native bridge. With no bridge an event is logged and dropped.</summary>
public sealed class Analytics : Component
{
    /// <summary>The app's version; not sent with events.</summary>
    public string app_bundleVersion = "1.0.1";

    public void SendEventById(string eventId)
    {
        var bridge = XAndro.instance;
        if (bridge is null) Drop(eventId);
        else bridge.runJavaReport(eventId);
    }

    public void SendEventById(string eventId, string value)
    {
        var bridge = XAndro.instance;
        if (bridge is null) Drop(eventId + " " + value);
        else bridge.runJavaReport(eventId, value);
    }

    private void Drop(string what)
    {
        // a facade not yet on an object has no log to write to
        if (Owner is not null && Runtime.Log.WantsDebug) Runtime.Log.Debug("no native bridge: event " + what + " dropped");
    }
}
