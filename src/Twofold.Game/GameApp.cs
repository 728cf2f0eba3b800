using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Wires the game into a runtime: registers every scene and loads the first one.</summary>
public static class GameApp
{
    /// <summary>The version a player sees; a new one alone leaves the replays of the last one playable.</summary>
    public const string Version = "0.2.0";

    /// <summary>
    /// Raised whenever a seed and the same input can play out differently (a deal, a merge, a score): a
    /// replay is played only under the rules it was recorded under.
    /// </summary>
    public const string Rules = "1";

    /// <summary>The scene a player's app opens on; tests and the headless host start on "Game" unless asked.</summary>
    public const string AppStartScene = SplashScene.Name;

    /// <param name="record">Every game is recorded for watching again; a replay being watched is not.</param>
    public static void Boot(Runtime runtime, string startScene = GameScene.Name, bool record = true)
    {
        // before anything reads the store: a value the game would mishandle is put right first
        runtime.Settings.UseRules(PrefsRules.Check);
        // from here this thread runs this game: the static names reach its context
        runtime.MakeCurrent();
        // what a finished game leaves in its folder stays readable through the save names, as it was
        runtime.Closed += () => GameContext.Detached.UseWithoutRuntime(dataPath: runtime.DataDirectory);
        // each game's deal is chosen as its scene is built, before the recorder notes it
        Deals.Attach(runtime, choose: record);
        if (record) ReplayRecorder.Attach(runtime);
        PrefsManager.SendEvent = (id, value) => GameEvents.Report(runtime, id, value);
        // forced cards belong to the run that set them
        GameManager.SetCustomSpawnCards(null);
        // the bridge to the native part outlives every scene, so ad results always find it
        XAndro.CreateBridgeObject(runtime, survivesSceneLoad: true);
        // full screen is kept for the next run, whether the settings switch or the window's F11 changed it
        runtime.Device.Fullscreen = runtime.Settings.GetInt(PrefsManager.Fullscreen.Name) == 1;
        runtime.Device.FullscreenChanged += on => runtime.Settings.SetInt(PrefsManager.Fullscreen.Name, on ? 1 : 0);
        // the texts are in place before any scene builds a label
        GameInit.LoadGDS(runtime.Resources, runtime.Log, Languages.InUse(runtime));
        // A host that opens straight on the board plays that board; the guided first game belongs to the
        // app's own way in, through the home screen.
        FTE.ResetRunState();
        FTE.LeftOut = startScene == GameScene.Name;
        runtime.Scenes.Register(SplashScene.Name, SplashScene.Build);
        runtime.Scenes.Register(HomeScene.Name, HomeScene.Build);
        runtime.Scenes.Register(GameScene.Name, GameScene.Build);
        runtime.Scenes.Register(FailScene.Name, FailScene.Build);
        runtime.Scenes.LoadScene(startScene);
    }
}
