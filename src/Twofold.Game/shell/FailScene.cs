using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Builds the scene "Fail": the game-over screen with the final score, the best score and a new game.</summary>
public static class FailScene
{
    public const string Name = "Fail";
    public const string NewGameButton = "fail.newgame";
    public const string HomeButton = "fail.home";
    public const string ReplayButton = "fail.replay";
    public const string SameDealButton = "fail.samedeal";

    public static void Build(Runtime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { OrthographicSize = GameScene.CameraHalfHeight, Background = UiKit.Backdrop });
        Global.CreateObject(rt);
        AudioManager.CreateObject(rt);
        var flow = rt.CreateObject("LevelManager").AddComponent(new LevelManager());

        var canvas = UiKit.Canvas(rt, "Canvas");
        // the game's last score is still stored: the reset at the end of a game leaves it for this screen
        var score = PrefsManager.GetScore();
        var best = PrefsManager.GetHighScore();
        UiKit.Title(rt, canvas.Transform, I18n.T("fail.title"), new Vector2(0, 5.5f));
        UiKit.Label(rt, canvas.Transform, "Score Caption", I18n.T("fail.score"), new Vector2(0, 2.6f), 0.6f, new Color(1, 1, 1, 0.7f));
        UiKit.Label(rt, canvas.Transform, "Score", score.ToDisplay(), new Vector2(0, 1.3f), 1.8f, bold: true);
        UiKit.Label(rt, canvas.Transform, "Best Caption", I18n.T("common.best"), new Vector2(0, -0.6f), 0.6f, new Color(1, 1, 1, 0.7f));
        UiKit.Label(rt, canvas.Transform, "Best", best.ToDisplay(), new Vector2(0, -1.7f), 1.1f);
        // the deal just played, and the way to play it again
        UiKit.Label(rt, canvas.Transform, "Deal", LevelManager.DealCaption(), new Vector2(0, -3.1f), 0.45f, new Color(1, 1, 1, 0.7f));
        var again = UiKit.Button(rt, canvas.Transform, NewGameButton, I18n.T("common.newgame"), new Vector2(0, -4.7f), new Vector2(6f, 1.6f), UiKit.Accent);
        again.Clicked += flow.StartGame;
        UiKit.FocusOf(canvas).Default = again;
        if (Deals.IsDeal(Deals.Current))
            UiKit.Button(rt, canvas.Transform, SameDealButton, I18n.T("fail.samedeal"), new Vector2(0, -6.4f), new Vector2(6f, 1.2f), UiKit.Quiet)
                .Clicked += flow.PlaySameDeal;
        UiKit.Button(rt, canvas.Transform, HomeButton, I18n.T("fail.home"), new Vector2(0, -7.9f), new Vector2(6f, 1.2f), UiKit.Quiet)
            .Clicked += () => flow.LoadScene(HomeScene.Name);
        // the game just ended can be watched again once its replay is written
        if (ReplayRecorder.Current?.LastWritten is not null)
            UiKit.Button(rt, canvas.Transform, ReplayButton, I18n.T("fail.replay"), new Vector2(0, -9.4f), new Vector2(6f, 1.1f), UiKit.Quiet)
                .Clicked += () => ReplayRecorder.Watch(rt);
    }
}
