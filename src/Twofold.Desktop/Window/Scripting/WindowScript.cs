using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// Plays a scripted session in the real window, for window tests and benchmarks: one JSON command per
/// line, in the headless protocol's words. Commands that take time ("frames", "drop", "idle") run across
/// drawn frames, so the window keeps presenting while they do; input goes through the same queue the
/// mouse feeds.
/// </summary>
/// <remarks>
/// Commands: {"cmd":"frames","n":N}; {"cmd":"drop","column":C} (add "settle":false to go on as soon as
/// the card is let go rather than when the board is idle again); {"cmd":"idle"};
/// {"cmd":"position",...} (as in the protocol); {"cmd":"press","button":ID} (a click on a named control);
/// {"cmd":"key","key":K} (a key pressed on this frame, released on the next); {"cmd":"scene","name":S}
/// (loads a scene); {"cmd":"shot","path":FILE} (the next drawn frame);
/// {"cmd":"layout","path":FILE} (where the next drawn frame put every card, text and control, in window pixels);
/// {"cmd":"measure"} and {"cmd":"report","path":FILE} (frame times, draw calls and pixels blended in between, as JSON;
/// "samples":true adds every frame's figures);
/// {"cmd":"state","path":FILE} (the protocol's state, and where on the desktop the deck's current card,
/// each column's drop point and each control on screen are, so a test can aim real pointer events; add
/// "until":FILE to write it again on every frame until that file exists, so a test can wait for the
/// game to answer its events; while a game runs it also has "live": the hands on screen with their
/// fingertip now, each 2048 in its celebration and the level bar's fill, so a test can wait for a moment
/// of an animation);
/// {"cmd":"await","path":FILE} (go on once the file exists, at most a minute later);
/// {"cmd":"quit"}.
/// </remarks>
public sealed class WindowScript
{
    private const int DragFrames = 15;
    private const int IdleLimitFrames = 60 * 60;
    private static readonly TimeSpan AwaitLimit = TimeSpan.FromMinutes(1);
    // a watched session is a whole test's play, not one step of it
    private static readonly TimeSpan WatchLimit = TimeSpan.FromMinutes(5);

    private readonly Queue<JsonObject> _commands;
    private readonly Runtime _runtime;
    private readonly IWindowProbe _window;
    private int _waitFrames;
    private bool _waitIdle;
    private int _idleWaited;
    private int _dragStep = -1;
    private Vector2 _from, _to;
    private bool _settle;
    private Vector2? _release;
    private string? _awaited;
    private string? _watched;
    private readonly System.Diagnostics.Stopwatch _awaiting = new();

    public WindowScript(Runtime runtime, IEnumerable<JsonObject> commands, IWindowProbe window)
    {
        _runtime = runtime;
        _commands = new Queue<JsonObject>(commands);
        _window = window;
    }

    /// <summary>A command is still under way (frames to wait, a drag, a click's release, a picture not yet taken).</summary>
    private bool Busy => _waitFrames > 0 || _waitIdle || _dragStep >= 0 || _release is not null || _keyUp is not null || _awaited is not null || _watched is not null || _window.ShotsPending;

    /// <summary>
    /// The commands of a script file, read before the window opens; null, with the reason, when the file
    /// cannot be read or a line is not a command (the reason names the line).
    /// </summary>
    public static List<JsonObject>? Read(string path, out string error)
    {
        var commands = new List<JsonObject>();
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = $"the script {path} does not exist";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"the script {path} cannot be read: {e.Message}";
            return null;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                if (JsonNode.Parse(line) is not JsonObject o || o["cmd"] is not JsonValue cmd || cmd.GetValueKind() != JsonValueKind.String)
                    throw new JsonException("not a command object");
                commands.Add(o);
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
            {
                error = $"the script {path}, line {i + 1}: {e.Message}";
                return null;
            }
        }
        error = "";
        return commands;
    }

    /// <summary>Advances the script by one drawn frame; call before the runtime's frame.</summary>
    public void Tick()
    {
        // a picture asked for is taken at the next draw; the script goes on once it has been
        if (_window.ShotsPending) return;
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }
        if (_dragStep >= 0)
        {
            Drag();
            return;
        }
        if (_keyUp is { } up)
        {
            _runtime.Input.QueueKey(up, false);
            if (_shiftUp) _runtime.Input.QueueKey(Engine.Key.Shift, false);
            _keyUp = null;
            return;
        }
        if (_release is { } at)
        {
            Queue(PointerPhase.Up, at);
            _release = null;
            return;
        }
        if (_awaited is not null)
        {
            if (!Arrived(_awaited, AwaitLimit)) return;
            _awaited = null;
        }
        if (_watched is not null)
        {
            if (!Arrived(_until!, WatchLimit))
            {
                WriteState(_watched);
                return;
            }
            _watched = _until = null;
        }
        if (_waitIdle)
        {
            var idle = (GameManager.instance?.IsIdle ?? true) && !PanelFade.AnyMoving(_runtime);
            if (!idle && ++_idleWaited < IdleLimitFrames) return;
            _waitIdle = false;
        }
        while (_commands.Count > 0 && !Busy) Run(_commands.Dequeue());
    }

    private void Run(JsonObject c)
    {
        var cmd = (string?)c["cmd"];
        try
        {
            switch (cmd)
            {
                case "frames": _waitFrames = Math.Max(0, (int?)c["n"] ?? 1); break;
                case "idle": WaitIdle(); break;
                case "shot": _window.Screenshot((string?)c["path"] ?? "shot.png"); break;
                case "layout": _window.Layout((string?)c["path"] ?? "layout.json"); break;
                case "measure": _window.BeginMeasure(); break;
                case "report": _window.Report((string?)c["path"], (bool?)c["samples"] ?? false); break;
                case "quit": _runtime.RequestQuit(); break;
                case "drop": StartDrop((int?)c["column"] ?? 0, (bool?)c["settle"] ?? true); break;
                case "position": Position(c); break;
                case "press": Press((string?)c["button"] ?? ""); break;
                case "key": Key((string?)c["key"] ?? "", c["shift"] is { } shift && (bool)shift); break;
                case "scene": LoadScene((string?)c["name"] ?? ""); break;
                case "state":
                    WriteState((string?)c["path"] ?? "state.json");
                    if ((string?)c["until"] is { } until) Watch((string?)c["path"] ?? "state.json", until);
                    break;
                case "await":
                    _awaited = (string?)c["path"] ?? throw new InvalidOperationException("no path to wait for");
                    _awaiting.Restart();
                    break;
                default: _runtime.Log.Warning($"script: unknown command '{cmd}'"); break;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ProtocolException)
        {
            _runtime.Log.Warning($"script: '{cmd}' failed: {e.Message}");
        }
    }

    private string? _until;

    private void Watch(string path, string until)
    {
        _watched = path;
        _until = until;
        _awaiting.Restart();
    }

    /// <summary>The file waited for exists, or the wait has run out (with a warning).</summary>
    private bool Arrived(string path, TimeSpan limit)
    {
        if (File.Exists(path)) return true;
        if (_awaiting.Elapsed < limit) return false;
        _runtime.Log.Warning($"script: gave up waiting for {path}");
        return true;
    }

    private void WaitIdle()
    {
        _waitIdle = true;
        _idleWaited = 0;
    }

    /// <summary>Clicks a named control: pressed on this frame, released on the next.</summary>
    private void Press(string id)
    {
        if (!_runtime.Ui.TryGetPressPoint(id, out var c)) throw new InvalidOperationException($"no control named '{id}' is on screen");
        Queue(PointerPhase.Down, c);
        _release = c;
    }

    private Key? _keyUp;
    private bool _shiftUp;

    private void Key(string name, bool shift)
    {
        var key = GameProtocol.ParseKey(name);
        if (shift) _runtime.Input.QueueKey(Engine.Key.Shift, true);
        _runtime.Input.QueueKey(key, true);
        _keyUp = key;
        _shiftUp = shift;
    }

    private void LoadScene(string name)
    {
        if (!_runtime.Scenes.Has(name)) throw new InvalidOperationException($"no scene named '{name}'");
        _runtime.Scenes.LoadScene(name);
        _waitFrames = 2;
    }

    private void StartDrop(int column, bool settle)
    {
        if (column is < 0 or > 3) throw new InvalidOperationException("the column must be from 0 to 3");
        var gm = GameManager.instance ?? throw new InvalidOperationException("no game is running");
        var current = gm.deckCardSlot?.GetNextCard() ?? throw new InvalidOperationException("the deck has no current card");
        var p = current.Transform.Position;
        _from = new Vector2(p.X, p.Y);
        _to = DropPoint(gm, column);
        Queue(PointerPhase.Down, _from);
        _dragStep = 0;
        _settle = settle;
    }

    private void Drag()
    {
        _dragStep++;
        if (_dragStep <= DragFrames)
        {
            Queue(PointerPhase.Move, Vector2.Lerp(_from, _to, (float)_dragStep / DragFrames));
            return;
        }
        Queue(PointerPhase.Up, _to);
        _dragStep = -1;
        if (!_settle) return;
        _waitFrames = 1;
        WaitIdle();
    }

    /// <summary>Where the pointer lets go for a drop on a column: the held card, above the pointer, over the column's top.</summary>
    private static Vector2 DropPoint(GameManager gm, int column)
    {
        var top = gm.currentSlots[column].Transform.Position;
        return new Vector2(top.X, top.Y - gm.pointerOffset);
    }

    private void Queue(PointerPhase phase, Vector2 world) => _runtime.Input.QueuePointer(phase, ToScreen(world));

    private Vector2 ToScreen(Vector2 world)
    {
        var cam = _runtime.MainCamera;
        return cam is null ? world : cam.WorldToScreen(world, _runtime.Screen);
    }

    private JsonArray Desktop(Vector2 world)
    {
        var p = _window.ToDesktop(ToScreen(world));
        return new JsonArray((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    private void WriteState(string path)
    {
        var state = new JsonObject { ["scene"] = _runtime.Scenes.ActiveScene, ["frame"] = _runtime.Time.FrameCount };
        GameProtocol.AddPanels(_runtime, state);
        // a panel still easing in or out: drawn, but not yet (or no longer) the panel the list names
        state["easing"] = PanelFade.AnyMoving(_runtime);
        GameProtocol.AddGameState(state);
        var points = new JsonObject();
        if (GameManager.instance is { } gm)
        {
            if (gm.deckCardSlot?.GetNextCard() is { } current)
            {
                var p = current.Transform.Position;
                points["deck"] = Desktop(new Vector2(p.X, p.Y));
            }
            points["drops"] = new JsonArray(Enumerable.Range(0, 4).Select(c => (JsonNode)Desktop(DropPoint(gm, c))).ToArray());
            if (gm.PileDropPoint() is { } pile) points["pile"] = Desktop(pile);
        }
        var controls = new JsonObject();
        foreach (var w in _runtime.Ui.Widgets)
            // a control of a panel still easing in is listed once it has come to rest, so a click aimed at it lands
            if (w.Id.Length > 0 && w.Interactable && w.IsActiveAndEnabled && !controls.ContainsKey(w.Id) && !PanelFade.InMotion(w.Owner))
                controls[w.Id] = Desktop(w.WorldBounds.Center);
        points["controls"] = controls;
        state["points"] = points;
        if (GameManager.instance is { } game) state["live"] = Live(game);
        var (x, y, width, height) = _window.Bounds;
        var (presented, input, inputShown) = _window.Presenting;
        state["window"] = new JsonObject
        {
            ["x"] = x, ["y"] = y, ["width"] = width, ["height"] = height,
            ["presented"] = presented, ["input"] = input, ["inputShown"] = inputShown,
        };
        // written whole, then renamed, so a test watching for the file never reads half of it
        var temp = path + ".part";
        File.WriteAllText(temp, state.ToJsonString());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// What is moving on the board right now, in board units: each hand on screen (its fingertip, size
    /// and fade), each 2048 waiting for or in its celebration, and the level bar's fill.
    /// </summary>
    private static JsonObject Live(GameManager gm)
    {
        var hands = new JsonArray();
        foreach (var hand in gm.Hands)
        {
            if (hand is not { IsShowing: true }) continue;
            var picture = hand.hand;
            var shown = picture is not null && picture.Owner.ActiveInHierarchy;
            var at = picture is null ? Vector3.Zero : picture.Transform.Position + new Vector3(TutorialHands.Fingertip, 0);
            hands.Add(new JsonObject
            {
                ["kind"] = GameProtocol.HandNames(hand.type).Kind,
                ["shown"] = shown,
                ["x"] = Math.Round(at.X, 3),
                ["y"] = Math.Round(at.Y, 3),
                ["scale"] = Math.Round(picture?.Transform.LocalScale.X ?? 1f, 3),
                ["alpha"] = Math.Round(picture?.Owner.Alpha ?? 1f, 3),
            });
        }
        var celebrations = new JsonArray();
        for (var c = 0; c < BoardState.Columns; c++)
        {
            if (gm.Board.CelebrationIn(c) is not { IsDestroyed: false } card) continue;
            var p = card.Transform.Position;
            celebrations.Add(new JsonObject
            {
                ["column"] = c,
                ["started"] = card.Celebrating,
                ["zoomed"] = card.Zoomed,
                ["x"] = Math.Round(p.X, 3),
                ["y"] = Math.Round(p.Y, 3),
            });
        }
        var live = new JsonObject { ["hands"] = hands, ["celebrations"] = celebrations };
        if (gm.lvlSys?.LevelPanel is { } bar)
            live["levelBar"] = new JsonObject { ["fill"] = Math.Round(bar.Shown, 4), ["target"] = Math.Round(bar.target, 4), ["moving"] = bar.updating };
        return live;
    }

    private void Position(JsonObject c)
    {
        GameProtocol.WritePosition(c);
        _runtime.Scenes.LoadScene("Game");
        _waitFrames = 2;
        WaitIdle();
    }
}

/// <summary>What a script asks of the window it plays in.</summary>
public interface IWindowProbe
{
    /// <summary>Saves the next drawn frame as a PNG.</summary>
    void Screenshot(string path);

    /// <summary>Writes the layout report of the next drawn frame (see <see cref="LayoutReport"/>) to path.</summary>
    void Layout(string path);

    /// <summary>A picture or a layout report has been asked for and the frame it shows is not drawn yet.</summary>
    bool ShotsPending { get; }

    /// <summary>Starts recording frame times and draw calls.</summary>
    void BeginMeasure();

    /// <summary>
    /// Logs what was recorded since <see cref="BeginMeasure"/> and writes it as JSON to path, if given,
    /// with every frame's figures when samples is set.
    /// </summary>
    void Report(string? path, bool samples);

    /// <summary>Where a point of the game's logical screen is on the desktop, in desktop pixels.</summary>
    Vector2 ToDesktop(Vector2 logical);

    /// <summary>The window's drawing area on the desktop.</summary>
    (int X, int Y, int Width, int Height) Bounds { get; }

    /// <summary>
    /// Frames of the game's clock: the last whose picture was presented, the last that took input, and the
    /// first presented from that one on (0 while there is none).
    /// </summary>
    (long Presented, long Input, long InputShown) Presenting { get; }
}
