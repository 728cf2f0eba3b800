using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Plays a recorded game into a fresh game of its own: a new data folder holding the settings and save
/// files the game started from, the game's seed, and then its frames one by one. The player's own saves,
/// settings and replays are never touched.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly Replay _replay;
    private int _step;
    private int _inStep;

    public ReplayPlayer(Replay replay, Log? log = null)
    {
        _replay = replay;
        DataDirectory = Directory.CreateTempSubdirectory("twofold-replay-").FullName;
        foreach (var (name, bytes) in replay.Files) AtomicFile.WriteAllBytes(Path.Combine(DataDirectory, name), bytes);
        Options = new RuntimeOptions { DataDirectory = DataDirectory, Seed = replay.Seed, Log = log, IsDesktop = true, Dev = replay.Dev };
    }

    public string DataDirectory { get; }
    /// <summary>The game being played again.</summary>
    public Replay Replay => _replay;
    /// <summary>When the recorded game ended, as its file says (now, when it does not).</summary>
    public DateTime Ended { get; init; } = DateTime.UtcNow;
    public RuntimeOptions Options { get; }
    public long FramesPlayed { get; private set; }
    public long FrameCount => _replay.FrameCount;
    public bool Done => _step >= _replay.Steps.Count;

    /// <summary>Sets the game up as it was when the recorded game began; give this to the host.</summary>
    public void Boot(Runtime rt)
    {
        var store = rt.Settings;
        store.DeleteAll();
        foreach (var (key, value) in _replay.Prefs) Set(store, key, value);
        rt.Screen.Width = _replay.ScreenWidth;
        rt.Screen.Height = _replay.ScreenHeight;
        // whatever starting up draws, the game's deals begin at its seed, as when it was recorded
        rt.Scenes.SceneBuilding += scene =>
        {
            if (scene != GameScene.Name || rt.Scenes.LoadCount != 1) return;
            rt.Random.Reseed(_replay.Seed);
            GameManager.SetForcedCards(_replay.Forced);
        };
        GameApp.Boot(rt, GameScene.Name, record: false);
        if (XAndro.instance?.jc is { } jc) jc.Behaviour = _replay.Ads;
    }

    /// <summary>Plays the next recorded frame (and what came between frames before it); false once the game has been played out.</summary>
    public bool Step(Runtime rt)
    {
        while (_step < _replay.Steps.Count)
        {
            var step = _replay.Steps[_step];
            if (step is not Replay.Frames f)
            {
                // what came between frames takes effect before the next one
                switch (step)
                {
                    case Replay.AppPause p: rt.SetAppPaused(p.Paused); break;
                    case Replay.ScreenSize size:
                        rt.Screen.Width = size.Width;
                        rt.Screen.Height = size.Height;
                        break;
                    case Replay.AdsChange ads:
                        if (XAndro.instance?.jc is { } jc) jc.Behaviour = ads.Ads;
                        break;
                    case Replay.ForcedChange forced: GameManager.SetForcedCards(forced.Cards); break;
                    case Replay.SettingChange setting: Set(rt.Settings, setting.Key, setting.Value); break;
                }
                _step++;
                continue;
            }
            var last = _inStep == f.Count - 1;
            if (last)
                foreach (var e in f.Input) rt.Input.Queue(e);
            rt.Frame(f.Delta);
            FramesPlayed++;
            if (last)
            {
                _step++;
                _inStep = 0;
            }
            else _inStep++;
            return true;
        }
        return false;
    }

    private static void Set(StoredSettings store, string key, object? value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
            default: store.DeleteKey(key); break;
        }
    }

    /// <summary>The frame step the next <see cref="Step"/> runs, or null at the end.</summary>
    public float? NextDelta
    {
        get
        {
            for (var i = _step; i < _replay.Steps.Count; i++)
                if (_replay.Steps[i] is Replay.Frames f) return f.Delta;
            return null;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
