using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Analytics events of the game. Until the native bridge exists they go to the debug log only.</summary>
public static class GameEvents
{
    public static void Report(Runtime runtime, string id, string value = "") =>
        runtime.Log.Debug(value.Length == 0 ? "event " + id : "event " + id + " " + value);
}
