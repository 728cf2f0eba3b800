using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Twofold.Engine;
using SysVector2 = System.Numerics.Vector2;

namespace Twofold.Desktop;

/// <summary>
/// Turns the window's mouse, touch and keyboard into the engine's input events: the same queue the
/// headless host feeds. Positions go from window pixels to the view's logical pixels.
/// </summary>
/// <remarks>
/// Polling once a frame loses a press and release that both fall between two polls (a quick click, a
/// tapped key). So the window's button and key events are latched as they come, with
/// <see cref="LatchButton"/>, <see cref="LatchMotion"/> and <see cref="LatchKey"/>, and each poll first
/// plays them back in order; the polled state then only fills in what no event said (a window with no
/// event source, a release lost while the window was away).
/// <para>
/// The game reads the pointer once a frame, at one position. So a poll plays back the events only up to
/// the first that would move a press or release of the same frame away from where it happened (a move
/// or another press after a release, a move after a press); the rest wait for the next poll, in order.
/// A quick click at one spot still arrives as one frame's press and release.
/// </para>
/// </remarks>
public sealed class InputMapper
{
    /// <summary>After a touch, the system's mouse events copied from it are ignored for this long.</summary>
    public const double TouchMouseQuietSeconds = 0.5;

    private static readonly IReadOnlyList<KeyBindings.Binding> KeyMap = KeyBindings.Table;

    private readonly InputState _input;
    // each game key with the pad buttons that press it, grouped once: a frame's poll then allocates nothing
    private static readonly (Key Key, Buttons[] Buttons)[] PadKeys = GroupPadKeys();

    // In the table's order, keys and buttons both. A plain loop, as the window builds this before its
    // first frame and a query over these value types would be compiled at run time.
    private static (Key Key, Buttons[] Buttons)[] GroupPadKeys()
    {
        var table = KeyBindings.PadTable;
        var keys = new Key[table.Count];
        var counts = new int[table.Count];
        var n = 0;
        foreach (var b in table)
        {
            var at = Find(keys, n, b.GameKey);
            if (at < 0) keys[at = n++] = b.GameKey;
            counts[at]++;
        }
        var grouped = new (Key, Buttons[])[n];
        var filled = new int[n];
        for (var i = 0; i < n; i++) grouped[i] = (keys[i], new Buttons[counts[i]]);
        foreach (var b in table)
        {
            var at = Find(keys, n, b.GameKey);
            grouped[at].Item2[filled[at]++] = b.Button;
        }
        return grouped;

        static int Find(Key[] keys, int n, Key key)
        {
            for (var i = 0; i < n; i++)
                if (keys[i] == key) return i;
            return -1;
        }
    }

    private readonly bool[] _keyDown = new bool[KeyMap.Count];
    private readonly Dictionary<Key, bool> _padDown = new();
    private readonly List<int> _fingers = new();
    private readonly List<int> _seen = new();
    private readonly object _gate = new();
    // arrays and their counts rather than lists: a list of this struct would be compiled at every start
    private Latched[] _latched = new Latched[16], _playing = new Latched[16];
    private int _latchedCount, _playingCount;
    private SysVector2? _mouse;
    private bool _left;
    private double _lastTouch = double.NegativeInfinity;

    public InputMapper(InputState input) => _input = input;

    private readonly record struct Latched(LatchKind Kind, SysVector2 Position, bool Down, Keys Key, char Char = default);

    private enum LatchKind { Motion, Button, Key, Text }

    /// <summary>The left button went down or up at a window point; any thread.</summary>
    public void LatchButton(bool down, SysVector2 window)
    {
        lock (_gate) Append(ref _latched, ref _latchedCount, new Latched(LatchKind.Button, window, down, default));
    }

    /// <summary>The pointer moved to a window point; any thread.</summary>
    public void LatchMotion(SysVector2 window)
    {
        lock (_gate)
        {
            // only where the pointer was at a press or release matters, and where it ends
            if (_latchedCount > 0 && _latched[_latchedCount - 1].Kind == LatchKind.Motion) _latched[_latchedCount - 1] = new Latched(LatchKind.Motion, window, false, default);
            else Append(ref _latched, ref _latchedCount, new Latched(LatchKind.Motion, window, false, default));
        }
    }

    /// <summary>A key went down or up; any thread. Keys the game does not listen to are dropped at the poll.</summary>
    public void LatchKey(Keys key, bool down)
    {
        lock (_gate) Append(ref _latched, ref _latchedCount, new Latched(LatchKind.Key, default, down, key));
    }

    /// <summary>
    /// A character was typed; any thread. Control characters are left out: Backspace and Enter reach the
    /// game as keys, in their place among the characters.
    /// </summary>
    public void LatchText(char c)
    {
        if (char.IsControl(c)) return;
        lock (_gate) Append(ref _latched, ref _latchedCount, new Latched(LatchKind.Text, default, false, default, c));
    }

    /// <summary>F11 went down in the last poll.</summary>
    public bool FullscreenPressed { get; private set; }

    /// <param name="pixelScale">Back-buffer pixels per window pixel (above 1 on high-density screens).</param>
    public void Poll(MouseState mouse, TouchCollection touches, KeyboardState keys, Letterbox view, SysVector2 pixelScale, double nowSeconds, GamePadState pad = default)
    {
        FullscreenPressed = false;
        PollTouches(touches, view, pixelScale, nowSeconds);
        bool waiting;
        lock (_gate) waiting = TakeThisFramesEvents();
        for (var i = 0; i < _playingCount; i++)
        {
            var e = _playing[i];
            if (e.Kind == LatchKind.Key) Key(e.Key, e.Down);
            else if (e.Kind == LatchKind.Text) _input.QueueText(e.Char.ToString());
            else Mouse(view.ToLogical(e.Position * pixelScale), e.Kind == LatchKind.Button ? e.Down : _left, nowSeconds);
        }
        _playingCount = 0;
        // the polled state is already ahead of events still waiting: it would send them out of turn
        if (!waiting)
        {
            PollMouse(mouse, view, pixelScale, nowSeconds);
            PollKeys(keys);
        }
        PollPad(pad);
    }

    // Moves this frame's share of the latched events to _playing; true when some are left for the next.
    private bool TakeThisFramesEvents()
    {
        SysVector2? pressedAt = null, releasedAt = null;
        var take = 0;
        for (; take < _latchedCount; take++)
        {
            var e = _latched[take];
            if (e.Kind is LatchKind.Key or LatchKind.Text) continue;
            // a release ends the frame for the pointer: whatever it does next is the next frame's
            if (releasedAt is { } up && (e.Kind == LatchKind.Button || e.Position != up)) break;
            // a press keeps its frame while the pointer stays on it; it may be let go there too
            if (pressedAt is { } down && e.Position != down) break;
            if (e.Kind != LatchKind.Button) continue;
            if (e.Down && pressedAt is not null) break;
            if (e.Down) pressedAt = e.Position;
            else releasedAt = e.Position;
        }
        for (var i = 0; i < take; i++) Append(ref _playing, ref _playingCount, _latched[i]);
        Array.Copy(_latched, take, _latched, 0, _latchedCount - take);
        _latchedCount -= take;
        return _latchedCount > 0;
    }

    private static void Append(ref Latched[] into, ref int count, Latched e)
    {
        if (count == into.Length)
        {
            var bigger = new Latched[into.Length * 2];
            Array.Copy(into, bigger, count);
            into = bigger;
        }
        into[count++] = e;
    }

    /// <summary>A game key of the pad is down while any of its buttons is (the stick and the pad's arrows are one key).</summary>
    private void PollPad(GamePadState pad)
    {
        foreach (var (key, buttons) in PadKeys)
        {
            var down = false;
            if (pad.IsConnected)
                foreach (var button in buttons)
                    down |= pad.IsButtonDown(button);
            _padDown.TryGetValue(key, out var was);
            if (down == was) continue;
            _padDown[key] = down;
            _input.QueueKey(key, down);
        }
    }

    private void PollTouches(TouchCollection touches, Letterbox view, SysVector2 pixelScale, double now)
    {
        _seen.Clear();
        foreach (var t in touches)
        {
            var p = view.ToLogical(new SysVector2(t.Position.X, t.Position.Y) * pixelScale);
            var tracked = _fingers.Contains(t.Id);
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                case TouchLocationState.Moved when !tracked:
                    if (!tracked) _fingers.Add(t.Id);
                    _input.QueueTouch(t.Id, TouchPhase.Began, p);
                    _seen.Add(t.Id);
                    break;
                case TouchLocationState.Moved:
                    _input.QueueTouch(t.Id, TouchPhase.Moved, p);
                    _seen.Add(t.Id);
                    break;
                case TouchLocationState.Released:
                    if (!tracked) break;
                    _fingers.Remove(t.Id);
                    _input.QueueTouch(t.Id, TouchPhase.Ended, p);
                    break;
                default:
                    continue;
            }
            _lastTouch = now;
        }
        // a finger that vanished without lifting (focus lost, device gone) is cancelled
        for (var i = _fingers.Count - 1; i >= 0; i--)
        {
            if (_seen.Contains(_fingers[i])) continue;
            _input.QueueTouch(_fingers[i], TouchPhase.Canceled, default);
            _fingers.RemoveAt(i);
            _lastTouch = now;
        }
    }

    private void PollMouse(MouseState mouse, Letterbox view, SysVector2 pixelScale, double now) =>
        Mouse(view.ToLogical(new SysVector2(mouse.X, mouse.Y) * pixelScale), mouse.LeftButton == ButtonState.Pressed, now);

    // The pointer is now at p with the left button so: sends what changed since it was last seen.
    private void Mouse(SysVector2 p, bool left, double now)
    {
        if (_fingers.Count > 0 || now - _lastTouch < TouchMouseQuietSeconds)
        {
            // the mouse copy of a touch: note where it is so nothing fires when the quiet time ends
            _mouse = p;
            _left = left;
            return;
        }
        if (_mouse != p) _input.QueuePointer(PointerPhase.Move, p);
        if (left != _left) _input.QueuePointer(left ? PointerPhase.Down : PointerPhase.Up, p);
        _mouse = p;
        _left = left;
    }

    private void PollKeys(KeyboardState keys)
    {
        for (var i = 0; i < KeyMap.Count; i++) SetKey(i, keys.IsKeyDown(KeyMap[i].Key));
    }

    private void Key(Keys key, bool down)
    {
        for (var i = 0; i < KeyMap.Count; i++)
            if (KeyMap[i].Key == key) SetKey(i, down);
    }

    private void SetKey(int i, bool down)
    {
        if (down == _keyDown[i]) return;
        _keyDown[i] = down;
        _input.QueueKey(KeyMap[i].GameKey, down);
        if (down && KeyMap[i].GameKey == Twofold.Engine.Key.F11) FullscreenPressed = true;
    }
}
