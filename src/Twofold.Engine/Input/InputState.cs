using System.Numerics;

namespace Twofold.Engine;

public enum PointerPhase { Down, Move, Up }
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
public enum Key { Escape, F11, Enter, Space, Backspace, F1, F2, F3, Up, Down, Left, Right, D1, D2, D3, D4, D, U, R,
    PadLeft, PadRight, PadA, PadX, PadY, PadLeftShoulder, PadRightShoulder, P, F, F9, H, PadSelect,
    Tab, Shift, PadUp, PadDown }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// Mouse, touch and key state for the current frame. Hosts queue raw events at any time; they are
/// applied in order at the start of each frame, so the window and the headless host feed the very same
/// pipeline. Positions are screen pixels, origin top left.
/// </summary>
public sealed class InputState
{
    private readonly InputEventBuffer _queue = new();
    private readonly TouchList _touches = new();
    private readonly Dictionary<int, Vector2> _held = new();
    private readonly HashSet<Key> _keysDown = new(), _keysHeld = new(), _keysUp = new();
    private readonly object _gate = new();
    private readonly System.Text.StringBuilder _typed = new();
    // Touch events that would hide an earlier phase of the same finger this frame wait for the next one,
    // so a tap inside one frame still shows "began", then "ended".
    private readonly InputEventBuffer _carry = new(), _carrying = new();


    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseWorld { get; private set; }
    public bool MouseDown { get; private set; }
    public bool MouseHeld { get; private set; }
    public bool MouseUp { get; private set; }
    public bool MousePresent { get; private set; }
    /// <summary>Events the last frame took in (pointer, touch, keys, text); 0 on a frame without input.</summary>
    public int EventsThisFrame { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];

    /// <summary>Set by the UI when the pointer went down on a widget this press; the game leaves such presses alone.</summary>
    public bool PointerOverUi { get; internal set; }

    public bool GetKeyDown(Key key) => !KeyboardClaimed && _keysDown.Contains(key);
    public bool GetKey(Key key) => !KeyboardClaimed && _keysHeld.Contains(key);
    public bool GetKeyUp(Key key) => !KeyboardClaimed && _keysUp.Contains(key);

    /// <summary>
    /// The characters typed this frame, in order, with Backspace as '\b' and Enter as '\n' where they
    /// fell among them; empty when nothing was typed.
    /// </summary>
    public string TypedText { get; private set; } = "";

    /// <summary>
    /// Set by the UI for the rest of the frame while a text field has the keyboard: keys typed into it
    /// read as not pressed, so they do not also play the game.
    /// </summary>
    public bool KeyboardClaimed { get; private set; }

    internal void ClaimKeyboard() => KeyboardClaimed = true;

    /// <summary>Takes one key's press of this frame: it reads as not pressed for the rest of the frame.</summary>
    internal void Consume(Key key) => _keysDown.Remove(key);

    /// <summary>The back key of a phone; Escape on a desktop.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    public void QueuePointer(PointerPhase phase, Vector2 screen)
    {
        lock (_gate) _queue.Add(new InputEvent(InputKind.Pointer, 0, (int)phase, screen));
    }

    public void QueueTouch(int fingerId, TouchPhase phase, Vector2 screen)
    {
        lock (_gate) _queue.Add(new InputEvent(InputKind.Touch, fingerId, (int)phase, screen));
    }

    public void QueueKey(Key key, bool down)
    {
        lock (_gate) _queue.Add(new InputEvent(InputKind.Key, (int)key, down ? 1 : 0, default));
    }

    /// <summary>Queues text as typed, one event a character.</summary>
    public void QueueText(string text)
    {
        lock (_gate)
            foreach (var c in text) _queue.Add(new InputEvent(InputKind.Text, c, 0, default));
    }

    /// <summary>Queues a raw event as it was recorded.</summary>
    public void Queue(InputEvent e)
    {
        lock (_gate) _queue.Add(e);
    }

    /// <summary>Applies the queued events as a new frame, for a state that no runtime runs (a viewer's own keys).</summary>
    public void BeginFrame() => BeginFrame(_noScreen, null);

    private readonly ScreenInfo _noScreen = new();

    /// <summary>Backspace held this long starts deleting again on its own, as a keyboard repeats.</summary>
    public const float RepeatDelay = 0.5f;
    /// <summary>Time between the repeated deletes while Backspace stays down.</summary>
    public const float RepeatInterval = 1f / 25f;

    // time left until held Backspace deletes again
    private float _repeatIn;

    internal void BeginFrame(ScreenInfo screen, Camera? camera, IFrameTap? tap = null, float deltaSeconds = 0f)
    {
        var heldBack = _keysHeld.Contains(Key.Backspace);
        MouseDown = MouseUp = false;
        KeyboardClaimed = false;
        _typed.Clear();
        _keysDown.Clear();
        _keysUp.Clear();
        // finished touches leave; the rest are stationary until an event says otherwise
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.RemoveAt(i);
            else _touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
        _carrying.AddRange(_carry);
        _carry.Clear();
        EventsThisFrame = _carrying.Count;
        for (var i = 0; i < _carrying.Count; i++) Apply(_carrying[i]);
        _carrying.Clear();
        lock (_gate)
        {
            EventsThisFrame += _queue.Count;
            for (var i = 0; i < _queue.Count; i++)
            {
                var e = _queue[i];
                tap?.InputApplied(e);
                Apply(e);
            }
            _queue.Clear();
        }
        // a Backspace still down from an earlier frame repeats on the frame clock, so a replay repeats alike
        if (heldBack && _keysHeld.Contains(Key.Backspace) && !_keysDown.Contains(Key.Backspace))
        {
            _repeatIn -= float.IsFinite(deltaSeconds) ? Math.Clamp(deltaSeconds, 0f, 1f) : 0f;
            for (; _repeatIn <= 0f; _repeatIn += RepeatInterval) _typed.Append('\b');
        }
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        if (!MouseHeld && !MouseUp) PointerOverUi = false;
        MouseWorld = camera is null ? MousePosition : camera.ScreenToWorld(MousePosition, screen);
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.Pointer:
                MousePresent = true;
                MousePosition = e.Position;
                switch ((PointerPhase)e.Phase)
                {
                    case PointerPhase.Down:
                        if (!MouseHeld) MouseDown = true;
                        MouseHeld = true;
                        break;
                    case PointerPhase.Up:
                        if (MouseHeld) MouseUp = true;
                        MouseHeld = false;
                        break;
                }
                break;
            case InputKind.Touch:
                ApplyTouch(e);
                break;
            case InputKind.Key:
                var key = (Key)e.Id;
                if (e.Phase == 1)
                {
                    if (!_keysHeld.Add(key)) break;
                    _keysDown.Add(key);
                    if (key == Key.Backspace)
                    {
                        _typed.Append('\b');
                        _repeatIn = RepeatDelay;
                    }
                    else if (key == Key.Enter) _typed.Append('\n');
                }
                else if (_keysHeld.Remove(key)) _keysUp.Add(key);
                break;
            case InputKind.Text:
                _typed.Append((char)e.Id);
                break;
        }
    }

    private void ApplyTouch(InputEvent e)
    {
        var (id, phase, pos) = (e.Id, (TouchPhase)e.Phase, e.Position);
        if (IsCarried(id))
        {
            _carry.Add(e); // keeps this finger's events in order
            return;
        }
        var index = IndexOfTouch(id);
        if (phase == TouchPhase.Began)
        {
            if (index >= 0 && _touches[index].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _carry.Add(e); // lifted and put down again: the new touch begins next frame
                return;
            }
            if (index >= 0) _touches.RemoveAt(index);
            _touches.Add(new Touch(id, TouchPhase.Began, pos, Vector2.Zero));
            return;
        }
        if (index < 0) return; // a move or end for a finger we never saw go down
        var old = _touches[index];
        if (old.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        var delta = old.DeltaPosition + (pos - old.Position); // the whole way since the last frame
        var p = phase == TouchPhase.Stationary ? TouchPhase.Moved : phase;
        if (old.Phase == TouchPhase.Began)
        {
            // a touch that began this frame keeps "began" until the next frame, so no press is lost
            _touches[index] = new Touch(id, TouchPhase.Began, pos, delta);
            if (p is TouchPhase.Ended or TouchPhase.Canceled) _carry.Add(e);
            return;
        }
        _touches[index] = new Touch(id, p, pos, delta);
    }

    private int IndexOfTouch(int id)
    {
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == id) return i;
        return -1;
    }

    private bool IsCarried(int id)
    {
        for (var i = 0; i < _carry.Count; i++)
            if (_carry[i].Id == id) return true;
        return false;
    }
}
