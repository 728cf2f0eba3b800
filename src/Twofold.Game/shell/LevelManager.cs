using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Scene flow of the screens: starting a game and loading a scene by name.</summary>
public sealed class LevelManager : Component
{
    public void StartGame()
    {
        GameEvents.Report(Runtime, "startgame");
        Runtime.Scenes.LoadScene("Game");
    }

    public void LoadScene(string name) => Runtime.Scenes.LoadScene(name);
}
