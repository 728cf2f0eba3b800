using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Scene flow of the screens: starting a game, loading a scene, and the leave-or-restart confirmation.</summary>
public sealed class LevelManager : Component
{
    public const string RestartButton = "hud.newgame";
    public const string ConfirmButton = "confirm.yes";
    public const string CancelButton = "confirm.no";

    /// <summary>The confirmation panel for leaving or restarting a game.</summary>
    public SceneObject? confirm;
    /// <summary>What the confirmation confirms: 0 = go home, 1 = restart.</summary>
    public int from;

    // The home screen starts the music; there is none yet, so the game screen does. Music already
    // playing goes on through a new game.
    protected override void Start() => GameSound.PlayMusic(Runtime, GameSound.Bgm);

    // F2 starts a new game from a screen with no game on it; the game's controller takes it during a game
    protected override void Update()
    {
        if (GameManager.instance is null && Runtime.Input.GetKeyDown(Key.F2)) StartGame();
    }

    public void StartGame()
    {
        GameEvents.Report(Runtime, "startgame");
        Runtime.Scenes.LoadScene("Game");
    }

    public static void LoadScene(Runtime runtime, string name) => runtime.Scenes.LoadScene(name);

    public void LoadScene(string name) => LoadScene(Runtime, name);

    public void OnRestart()
    {
        from = 1;
        confirm?.SetActive(true);
    }

    public void OnHome()
    {
        from = 0;
        confirm?.SetActive(true);
    }

    public void OnCancel() => confirm?.SetActive(false);

    public void OnConfirm()
    {
        confirm?.SetActive(false);
        var gm = GameManager.instance;
        if (from != 0)
        {
            gm?.RestartGame();
            return;
        }
        gm?.ResetGame();
        // no home screen yet: a new game stands in for it
        LoadScene("Game");
    }
}
