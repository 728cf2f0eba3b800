using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Wires the game into a runtime: registers every scene and loads the first one.</summary>
public static class GameApp
{
    public const string Version = "0.1.0";

    public static void Boot(Runtime runtime, string startScene = "Game")
    {
        SaveGameSystem.DataPath = runtime.DataDirectory;
        SaveGameSystem.Log = runtime.Log;
        PrefsManager.Store = runtime.Settings;
        PrefsManager.DeviceId = () => runtime.Device.UniqueIdentifier;
        PrefsManager.SendEvent = (id, value) => GameEvents.Report(runtime, id, value);
        // the bridge to the native part outlives every scene, so ad results always find it
        XAndro.CreateBridgeObject(runtime, survivesSceneLoad: true);
        // the texts are in place before any scene builds a label
        GameInit.LoadGDS(runtime.Resources, runtime.Log);
        runtime.Scenes.Register("Game", GameScene.Build);
        runtime.Scenes.Register("Fail", FailScene.Build);
        runtime.Scenes.LoadScene(startScene);
    }
}
