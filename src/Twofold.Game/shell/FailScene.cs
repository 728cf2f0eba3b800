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
        var camera = cam.AddComponent(new Camera { OrthographicSize = GameScene.CameraHalfHeight, Background = UiKit.Backdrop });
        cam.AddComponent(new Juice { SortingLayer = UiKit.PanelLayer, SortingOrder = 0 });
        Global.CreateObject(rt);
        AudioManager.CreateObject(rt);
        var flow = rt.CreateObject("LevelManager").AddComponent(new LevelManager());

        var canvas = UiKit.Canvas(rt, "Canvas");
        // the game's last score is still stored: the reset at the end of a game leaves it for this screen
        var score = PrefsManager.GetScore();
        var best = PrefsManager.GetHighScore();
        UiKit.Title(rt, canvas.Transform, I18n.T("fail.title"), new Vector2(0, 5.5f));
        var inked = new List<TextRenderer> { UiKit.Label(rt, canvas.Transform, "Score Caption", I18n.T("fail.score"), new Vector2(0, 2.6f), 0.6f, new Color(1, 1, 1, 0.7f)) };
        var scoreLabel = UiKit.Label(rt, canvas.Transform, "Score", score.ToDisplay(), new Vector2(0, 1.3f), 1.8f, bold: true);
        // the game that ended set the best: that is its moment
        if (score > 0 && score >= best)
        {
            var badge = UiKit.Label(rt, canvas.Transform, "New Best", I18n.T("fail.newbest"), new Vector2(0, 3.85f), 0.8f, UiKit.Accent, bold: true);
            badge.Owner.AddComponent(new NewBestMoment { score = scoreLabel });
        }
        inked.Add(scoreLabel);
        inked.Add(UiKit.Label(rt, canvas.Transform, "Best Caption", I18n.T("common.best"), new Vector2(0, -0.6f), 0.6f, new Color(1, 1, 1, 0.7f)));
        inked.Add(UiKit.Label(rt, canvas.Transform, "Best", best.ToDisplay(), new Vector2(0, -1.7f), 1.1f));
        // the deal just played, and the way to play it again
        inked.Add(UiKit.Label(rt, canvas.Transform, "Deal", LevelManager.DealCaption(), new Vector2(0, -3.1f), 0.45f, new Color(1, 1, 1, 0.7f)));
        cam.AddComponent(new ThemedScreen { camera = camera, texts = inked });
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
