using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Records every game as it is played: when the game scene is built it notes the stored settings, the
/// save files and the seed, then keeps each frame's step and input until the game is over, and writes
/// the game to the data folder's replays/. What changes the game from outside its input between frames
/// is kept as a step too: the screen and how videos answer are looked at as each frame begins, and the
/// headless protocol notes the forced cards and stored settings it sets.
/// </summary>
public sealed class ReplayRecorder : IFrameTap
{
    private readonly Runtime _runtime;
    private Replay? _recording;
    private Replay.Frames? _frame;
    private long _frames;
    private (int, int) _screen;
    private com.dralin.mylib.AdBehaviour? _ads;
    private GameManager? _game;

    private ReplayRecorder(Runtime runtime) => _runtime = runtime;

    /// <summary>The recorder of the running game, when it records.</summary>
    public static ReplayRecorder? Current { get => GameContext.Current.Recorder; private set => GameContext.Current.Recorder = value; }

    /// <summary>The replay written last in this run: the game just ended.</summary>
    public string? LastWritten { get; private set; }

    /// <summary>Someone asked to watch a replay; the window host plays it. Unset, the request is only logged.</summary>
    public static Action<string>? WatchRequested { get => GameContext.Current.WatchRequested; set => GameContext.SetHostChoice(c => c.WatchRequested = value); }

    public static ReplayRecorder Attach(Runtime runtime)
    {
        var recorder = new ReplayRecorder(runtime);
        runtime.Tap = recorder;
        runtime.Scenes.SceneBuilding += recorder.OnSceneBuilding;
        runtime.Scenes.SceneLoaded += recorder.OnSceneLoaded;
        Current = recorder;
        runtime.Closed += () =>
        {
            if (ReferenceEquals(Current, recorder)) Current = null;
        };
        return recorder;
    }

    /// <summary>Asks to watch the last game again; false when there is none or nothing to show it on.</summary>
    public static bool Watch(Runtime runtime)
    {
        var path = Current?.LastWritten;
        return path is not null && WatchFile(runtime, path);
    }

    /// <summary>Asks to watch a kept replay; false when it is gone or there is nothing to show it on.</summary>
    public static bool WatchFile(Runtime runtime, string path)
    {
        if (!File.Exists(path)) return false;
        if (WatchRequested is { } watch)
        {
            watch(path);
            return true;
        }
        runtime.Log.Warning($"replays are watched in the window: twofold --replay {path}");
        return false;
    }

    private void OnSceneBuilding(string scene)
    {
        if (scene != GameScene.Name) return;
        // A game that was still going when its scene went (left for the home screen without ending it)
        // carries on from its save next time, and is recorded from there.
        _recording = null;
        // each game draws from a seed of its own (its deal, chosen just before), so it can be played again on its own
        var rng = _runtime.Random;
        // the guided first game is a lesson played once, not a game to watch again
        if (FTE.IsFTE) return;
        var r = new Replay { Seed = rng.CurrentSeed, ScreenWidth = _runtime.Screen.Width, ScreenHeight = _runtime.Screen.Height, Dev = _runtime.Dev };
        if (XAndro.instance?.jc is { } jc) r.Ads = jc.Behaviour;
        // the forced cards outlive a reload of the scene: a test position starts with some
        r.Forced.AddRange(GameManager.ForcedCards);
        var store = _runtime.Settings;
        foreach (var key in store.Keys)
            if (store.GetRaw(key) is { } value) r.Prefs[key] = value;
        foreach (var name in new[] { GameManager.MainSaveName, GameManager.FirstUndoName, GameManager.SecondUndoName })
        {
            var path = SaveGameSystem.GetSavePath(name);
            if (BoundedFile.TryRead(path, MainSaveFormat.MaxFileSize, out var bytes, out _) == BoundedFile.Outcome.Read)
                r.Files[Path.GetFileName(path)] = bytes;
        }
        _recording = r;
        _frame = null;
        _frames = 0;
        _screen = (r.ScreenWidth, r.ScreenHeight);
        _ads = r.Ads;
    }

    private void OnSceneLoaded(string scene)
    {
        if (_game is not null) _game.onGameEnded -= OnGameEnded;
        _game = scene == GameScene.Name ? GameManager.instance : null;
        if (_game is not null) _game.onGameEnded += OnGameEnded;
    }

    public void FrameStarted(float deltaSeconds)
    {
        if (_recording is null) return;
        if (++_frames > Replay.MaxFrames)
        {
            _runtime.Log.Debug("this game is too long to keep as a replay");
            _recording = null;
            return;
        }
        var screen = (_runtime.Screen.Width, _runtime.Screen.Height);
        if (screen != _screen)
        {
            _screen = screen;
            Note(new Replay.ScreenSize(screen.Item1, screen.Item2));
        }
        // switched by the protocol in the middle of a game, it answers the next offer differently
        if (XAndro.instance?.jc?.Behaviour is { } ads && ads != _ads)
        {
            _ads = ads;
            Note(new Replay.AdsChange(ads));
        }
        if (_frame is { Input.Count: 0 } f && f.Delta == deltaSeconds)
        {
            // one step holds a run of equal frames
            f.Count++;
            return;
        }
        _frame = new Replay.Frames(deltaSeconds);
        _recording.Steps.Add(_frame);
    }

    public void InputApplied(in InputEvent e) => _frame?.Add(e);

    public void AppPaused(bool paused) => Note(new Replay.AppPause(paused));

    /// <summary>The forced cards were set from outside, between frames; the next frame deals from them.</summary>
    public void NoteForcedCards() => Note(new Replay.ForcedChange(GameManager.ForcedCards.ToArray()));

    /// <summary>A stored setting was set or deleted from outside, between frames.</summary>
    public void NoteSetting(string key) => Note(new Replay.SettingChange(key, _runtime.Settings.GetRaw(key)));

    private void Note(Replay.Step step)
    {
        if (_recording is null) return;
        _recording.Steps.Add(step);
        _frame = null;
    }

    private void OnGameEnded(long score, long best)
    {
        var r = _recording;
        _recording = null;
        _frame = null;
        if (r is null) return;
        r.Score = score;
        if (_game is { } game)
        {
            r.Moves = game.MovesMade;
            r.BestValue = GameManager.highestValue;
        }
        try
        {
            LastWritten = ReplayFolder.Write(_runtime.DataDirectory, r, DateTime.UtcNow, _runtime.Log);
            _runtime.Log.Debug("replay written: " + LastWritten);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning("the replay of this game could not be written: " + e.Message);
        }
    }
}
