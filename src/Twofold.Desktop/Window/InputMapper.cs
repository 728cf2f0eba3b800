using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Twofold.Engine;
using SysVector2 = System.Numerics.Vector2;

namespace Twofold.Desktop;

/// <summary>
/// Turns MonoGame's polled mouse, touch and keyboard state into the engine's input events: the same
/// queue the headless host feeds. Positions go from window pixels to the view's logical pixels.
/// </summary>
public sealed class InputMapper
{
    /// <summary>After a touch, the system's mouse events copied from it are ignored for this long.</summary>
    public const double TouchMouseQuietSeconds = 0.5;

    private static readonly IReadOnlyList<KeyBindings.Binding> KeyMap = KeyBindings.Table;

    private readonly InputState _input;
    private readonly bool[] _keyDown = new bool[KeyMap.Count];
    private readonly List<int> _fingers = new();
    private readonly List<int> _seen = new();
    private SysVector2? _mouse;
    private bool _left;
    private double _lastTouch = double.NegativeInfinity;

    public InputMapper(InputState input) => _input = input;

    /// <summary>F11 went down in the last poll.</summary>
    public bool FullscreenPressed { get; private set; }

    /// <param name="pixelScale">Back-buffer pixels per window pixel (above 1 on high-density screens).</param>
    public void Poll(MouseState mouse, TouchCollection touches, KeyboardState keys, Letterbox view, SysVector2 pixelScale, double nowSeconds)
    {
        PollTouches(touches, view, pixelScale, nowSeconds);
        PollMouse(mouse, view, pixelScale, nowSeconds);
        PollKeys(keys);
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

    private void PollMouse(MouseState mouse, Letterbox view, SysVector2 pixelScale, double now)
    {
        var p = view.ToLogical(new SysVector2(mouse.X, mouse.Y) * pixelScale);
        var left = mouse.LeftButton == ButtonState.Pressed;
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
        FullscreenPressed = false;
        for (var i = 0; i < KeyMap.Count; i++)
        {
            var down = keys.IsKeyDown(KeyMap[i].Key);
            if (down == _keyDown[i]) continue;
            _keyDown[i] = down;
            _input.QueueKey(KeyMap[i].GameKey, down);
            if (down && KeyMap[i].GameKey == Key.F11) FullscreenPressed = true;
        }
    }
}
