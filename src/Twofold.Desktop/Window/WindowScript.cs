/*
 * Turns a text file of JSON commands into game activity, one step per drawn frame. Load parses the
 * file into a queue, and Tick, called before each runtime frame, first serves whatever wait or
 * drag is in progress, then runs queued commands until one starts a new wait. The wait fields are
 * the shared state: Run and its helpers set them, Tick and Drag count them down, and Done reads
 * them. Pointer input passes through the runtime's input queue, in screen coordinates.
 */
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
/// Commands: {"cmd":"frames","n":N}, {"cmd":"drop","column":C}, {"cmd":"idle"},
/// {"cmd":"shot","path":FILE}, {"cmd":"position",...} (as in the protocol), {"cmd":"quit"}.
/// </remarks>
public sealed class WindowScript
{
    private const int DragFrames = 15;
    private const int IdleLimitFrames = 60 * 60;

    private readonly Queue<JsonObject> _commands;
    private readonly Runtime _runtime;
    private readonly Action<string> _screenshot;
    private int _waitFrames;
    private bool _waitIdle;
    private int _idleWaited;
    /// <summary>
    /// -1 means no drag; 0 means the press is queued and no move has been sent yet.
    /// </summary>
    private int _dragStep = -1;
    private Vector2 _from, _to;

    private WindowScript(Runtime runtime, Queue<JsonObject> commands, Action<string> screenshot)
    {
        _runtime = runtime;
        _commands = commands;
        _screenshot = screenshot;
    }

    /// <summary>
    /// An empty queue is not enough, as the last command may still be waiting or dragging.
    /// </summary>
    public bool Done => _commands.Count == 0 && _waitFrames == 0 && !_waitIdle && _dragStep < 0;

    /// <summary>Reads a script file; a malformed line is reported with its number and the script is refused.</summary>
    public static WindowScript? Load(string path, Runtime runtime, Action<string> screenshot)
    {
        var commands = new Queue<JsonObject>();
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"script {path} unreadable: {e.Message}");
            return null;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // Skipped lines still count towards the line number in a warning, since it comes from
            // the index in the file.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                // Valid JSON that is not an object, or has no "cmd", is thrown into the catch
                // below, so it refuses the script just as bad syntax does.
                if (JsonNode.Parse(line) is not JsonObject o || o["cmd"] is null) throw new JsonException("not a command object");
                commands.Enqueue(o);
            }
            catch (JsonException e)
            {
                runtime.Log.Warning($"script {path} line {i + 1}: {e.Message}");
                return null;
            }
        }
        return new WindowScript(runtime, commands, screenshot);
    }

    /// <summary>Advances the script by one drawn frame; call before the runtime's frame.</summary>
    public void Tick()
    {
        if (_waitFrames > 0)
        {
            // With "n":2 run in tick 10, ticks 11 and 12 only count down and tick 13 runs the next
            // command.
            _waitFrames--;
            return;
        }
        if (_dragStep >= 0)
        {
            Drag();
            return;
        }
        if (_waitIdle)
        {
            // With no game manager there is nothing to wait for, so that counts as idle.
            var idle = GameManager.instance?.IsIdle ?? true;
            // Only busy frames are counted; at the 3600th the wait is given up and the script goes
            // on.
            if (!idle && ++_idleWaited < IdleLimitFrames) return;
            _waitIdle = false;
        }
        while (_commands.Count > 0 && _waitFrames == 0 && !_waitIdle && _dragStep < 0) Run(_commands.Dequeue());
    }

    private void Run(JsonObject c)
    {
        var cmd = (string?)c["cmd"];
        try
        {
            switch (cmd)
            {
                // A negative count becomes 0, which lets the next command run in the same tick;
                // left negative, it would match neither the countdown nor the loop in Tick, and
                // the script would stall.
                case "frames": _waitFrames = Math.Max(0, (int?)c["n"] ?? 1); break;
                case "idle": WaitIdle(); break;
                case "shot": _screenshot((string?)c["path"] ?? "shot.png"); break;
                case "quit": _runtime.RequestQuit(); break;
                case "drop": StartDrop((int?)c["column"] ?? 0); break;
                case "position": Position(c); break;
                default: _runtime.Log.Warning($"script: unknown command '{cmd}'"); break;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            // A failed command is logged and dropped, and the script continues with the next one.
            _runtime.Log.Warning($"script: '{cmd}' failed: {e.Message}");
        }
    }

    private void WaitIdle()
    {
        _waitIdle = true;
        _idleWaited = 0;
    }

    private void StartDrop(int column)
    {
        var gm = GameManager.instance ?? throw new InvalidOperationException("no game is running");
        var current = gm.deckCardSlot?.GetNextCard() ?? throw new InvalidOperationException("the deck has no current card");
        var p = current.Transform.Position;
        _from = new Vector2(p.X, p.Y);
        var top = gm.currentSlots[column].Transform.Position;
        _to = new Vector2(top.X, top.Y - gm.pointerOffset);
        // Queued only after the lookups above, so one that throws leaves no press without a
        // release.
        Queue(PointerPhase.Down, _from);
        _dragStep = 0;
    }

    private void Drag()
    {
        _dragStep++;
        // Steps 1 to 15 move the pointer, step 5 being a third of the way and step 15 exactly on
        // the target; step 16 releases it there.
        if (_dragStep <= DragFrames)
        {
            Queue(PointerPhase.Move, Vector2.Lerp(_from, _to, (float)_dragStep / DragFrames));
            return;
        }
        Queue(PointerPhase.Up, _to);
        _dragStep = -1;
        // Gives the game a frame to act on the release before idleness is first checked.
        _waitFrames = 1;
        WaitIdle();
    }

    private void Queue(PointerPhase phase, Vector2 world)
    {
        var cam = _runtime.MainCamera;
        // Without a camera the world coordinates are passed on unchanged.
        var screen = cam is null ? world : cam.WorldToScreen(world, _runtime.Screen);
        _runtime.Input.QueuePointer(phase, screen);
    }

    private void Position(JsonObject c)
    {
        var save = MainSave.GetEmptySave();
        // A field that is absent or not an array keeps the empty save's value.
        if (c["slots"] is JsonArray slots) save.slots = slots.Select(n => (string?)n).ToArray();
        if (c["slotTypes"] is JsonArray types) save.SlotsCardTypes = types.Select(n => (string?)n).ToArray();
        if (c["spawn"] is not null) save.spawn = (string?)c["spawn"];
        if (c["spawnTypes"] is not null) save.SpawnCardTypes = (string?)c["spawnTypes"];
        save.score = (int?)c["score"] ?? 0;
        save.multiplier = (int?)c["multiplier"] ?? 1;
        // Saved before the scene is loaded, so the position is in place when the scene starts.
        SaveGameSystem.SaveGame(save, GameManager.MainSaveName);
        _runtime.Scenes.LoadScene("Game");
        // The idle check waits two ticks, as a missing or earlier game manager could otherwise
        // report idle too soon.
        _waitFrames = 2;
        WaitIdle();
    }
}
