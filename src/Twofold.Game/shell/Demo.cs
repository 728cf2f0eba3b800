using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// WATCH THE BOT: the greedy bot plays a game at play speed, in a folder of its own that is thrown away
/// afterwards, so the player's saves, settings and leaderboard never see it.
/// </summary>
public static class Demo
{
    public const string HomeButton = "home.demo";

    /// <summary>Someone asked for the demo; the window host opens it. Unset, the request is only logged.</summary>
    public static Action? Requested { get => GameContext.Current.DemoRequested; set => GameContext.SetHostChoice(c => c.DemoRequested = value); }

    public static bool Start(Runtime runtime)
    {
        if (Requested is { } open)
        {
            open();
            return true;
        }
        runtime.Log.Warning("the demo plays in the window: twofold --demo");
        return false;
    }

    /// <summary>Boots a demo game into <paramref name="runtime"/>, whose data folder must be a throwaway one.</summary>
    public static void Boot(Runtime runtime)
    {
        GameApp.Boot(runtime, GameScene.Name, record: false);
        // no video is ever ready: a full board ends the game, and the bot starts the next
        if (XAndro.instance?.jc is { } jc) jc.Behaviour = com.dralin.mylib.AdBehaviour.FromMode("none")!;
        var bot = runtime.CreateObject("Demo Bot");
        bot.SurvivesSceneLoad = true;
        bot.AddComponent(new DemoBot());
        var caption = runtime.CreateObject("Demo Caption");
        caption.SurvivesSceneLoad = true;
        caption.AddComponent(new UiCanvas());
        // along the bottom, under the deck, where the replay window has its strip
        var strip = runtime.CreateObject("Strip", caption.Transform);
        strip.Transform.LocalPosition = new Vector3(0, -GameScene.CameraHalfHeight + 0.5f, 0);
        strip.AddComponent(UiKit.ControlRect(new Vector2(9f, 0.8f), UiKit.OverlayLayer, 89, new Color(0, 0, 0, 0.65f)));
        var label = UiKit.Label(runtime, strip.Transform, "Caption", I18n.T("demo.caption"), Vector2.Zero, 0.32f, UiKit.Accent, order: 90, bold: true);
        label.SortingLayer = UiKit.OverlayLayer;
        label.MaxWidth = 8.6f;
    }
}

/// <summary>Plays the board with the greedy bot through the game's own keys, a move at a time at a player's pace.</summary>
public sealed class DemoBot : Component
{
    /// <summary>Seconds between two moves, once the board is at rest: slow enough to follow.</summary>
    public const float MoveEvery = 0.75f;

    private float _wait = 1f;
    private Key? _held;

    /// <summary>Moves the bot has played.</summary>
    public int Moves { get; private set; }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (_held is { } key)
        {
            input.QueueKey(key, false);
            _held = null;
            return;
        }
        _wait -= Runtime.Time.DeltaTime;
        if (_wait > 0f) return;
        if (GameContext.Of(Runtime).PopupManager is { WaitsForPlayer: true })
        {
            Tap(Key.Escape, 0.6f);
            return;
        }
        var gm = GameManager.instance;
        if (gm is null)
        {
            // the game-over screen: the next game
            if (Runtime.Scenes.ActiveScene == FailScene.Name) Tap(Key.Enter, 1.5f);
            return;
        }
        if (!gm.IsIdle || gm.endGame) return;
        var column = GreedyPolicy.Choose(gm);
        if (column < 0) return;
        // a column that would refuse the card gets the pile, if anything
        Tap(gm.ColumnSize[column] >= 10 ? Key.D : column switch { 0 => Key.D1, 1 => Key.D2, 2 => Key.D3, _ => Key.D4 }, MoveEvery);
        Moves++;
        Runtime.Log.Debug($"demo: move {Moves} on column {column + 1}");
    }

    private void Tap(Key key, float wait)
    {
        Runtime.Input.QueueKey(key, true);
        _held = key;
        _wait = wait;
    }
}
