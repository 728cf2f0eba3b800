using System.Numerics;

namespace Twofold.Engine;

/// <summary>
/// Routes the pointer (mouse, or the first touch) to widgets, and the keyboard to the number field that
/// has it, ahead of the game's own updates.
/// </summary>
public sealed class UiSystem
{
    private readonly List<UiWidget> _widgets = new();
    private UiWidget? _pressed;
    private readonly List<UiFocusScope> _scopes = new();
    private long _scopeStamp;
    private UiFocusScope? _lastScope;

    internal void Register(UiWidget w) => _widgets.Add(w);
    internal void Forget(UiWidget w)
    {
        _widgets.Remove(w);
        if (ReferenceEquals(_pressed, w)) _pressed = null;
        if (ReferenceEquals(Focused, w)) Focused = null;
    }

    internal void Register(UiFocusScope s) => _scopes.Add(s);
    internal void Forget(UiFocusScope s)
    {
        _scopes.Remove(s);
        if (ReferenceEquals(_lastScope, s)) _lastScope = null;
    }
    internal long NextScopeStamp() => ++_scopeStamp;

    /// <summary>The focus order the keys move in now: of the scopes on screen, the one that came last.</summary>
    public UiFocusScope? FocusScope
    {
        get
        {
            UiFocusScope? top = null;
            foreach (var s in _scopes)
                if (s.IsActiveAndEnabled && (top is null || s.EnabledAt > top.EnabledAt)) top = s;
            return top;
        }
    }

    /// <summary>The control that Enter, Space or the pad's A would press now, if any.</summary>
    public UiWidget? KeyFocus => FocusScope is { } s && (!s.Passive || RingVisible) ? s.Current : null;

    /// <summary>
    /// Whether the focus ring shows: from the first key that moves or uses the focus until the pointer is
    /// next pressed. A mouse player sees no ring, a keyboard player always sees where the focus is.
    /// </summary>
    public bool RingVisible { get; private set; }

    /// <summary>The field that has the keyboard, if any.</summary>
    public UiNumberField? Focused { get; private set; }

    // one field at a time: the one that had the keyboard keeps its edit
    internal void SetFocus(UiNumberField field)
    {
        if (Focused is { } other && !ReferenceEquals(other, field)) other.Commit();
        Focused = field;
    }

    internal void ClearFocus(UiNumberField field)
    {
        if (ReferenceEquals(Focused, field)) Focused = null;
    }

    public IReadOnlyList<UiWidget> Widgets => _widgets;

    public UiWidget? FindById(string id)
    {
        foreach (var w in _widgets)
            if (w.Id == id && w.IsActiveAndEnabled) return w;
        return null;
    }

    /// <summary>Where a click on the named control lands (its centre, in world units), if it is on screen and takes clicks.</summary>
    public bool TryGetPressPoint(string id, out Vector2 world)
    {
        var w = FindById(id);
        world = w is { Interactable: true } ? w.WorldBounds.Center : default;
        return w is { Interactable: true };
    }

    /// <summary>The button the back key presses: of those on screen that answer it, the topmost.</summary>
    public UiButton? BackControl()
    {
        UiButton? best = null;
        foreach (var w in _widgets)
            if (w is UiButton { AnswersBack: true, Interactable: true, IsActiveAndEnabled: true } b && (best is null || b.Priority >= best.Priority)) best = b;
        return best;
    }

    /// <summary>The widget that would take a press at this world point.</summary>
    public UiWidget? HitTest(Vector2 world)
    {
        // an open panel is modal: what lies outside it takes no press, whatever its priority
        var modal = FocusScope is { Passive: false } scope ? scope.Owner.Transform : null;
        UiWidget? best = null;
        foreach (var w in _widgets)
            if (w.Accepts(world) && (best is null || w.Priority >= best.Priority) && (modal is null || Within(w.Transform, modal))) best = w;
        return best;
    }

    private static bool Within(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    internal void Process(InputState input, Runtime runtime)
    {
        if (Focused is { } field)
        {
            if (input.TypedText.Length > 0) field.Type(input.TypedText);
            if (input.GetKeyDown(Key.Escape)) field.Cancel();
            // Escape, Enter and every play key of this frame were meant for the field
            input.ClaimKeyboard();
        }
        MoveFocus(input);
        var cam = runtime.MainCamera;
        Vector2 world;
        bool down, held, up;
        if (input.TouchCount > 0 && !input.MouseHeld && !input.MouseDown && !input.MouseUp)
        {
            var t = input.GetTouch(0);
            world = cam is null ? t.Position : cam.ScreenToWorld(t.Position, runtime.Screen);
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !up;
        }
        else
        {
            world = input.MouseWorld;
            down = input.MouseDown;
            held = input.MouseHeld;
            up = input.MouseUp;
        }
        if (down)
        {
            RingVisible = false;
            _pressed = HitTest(world);
            // a click moves the focus too, so the keys go on from the control last used
            if (_pressed is { Focusable: true } p && FocusScope is { } scope) scope.Focus(p);
            // a press anywhere but on the field being edited keeps its edit
            if (Focused is { } editing && !ReferenceEquals(_pressed, editing)) editing.Commit();
            input.PointerOverUi = _pressed is not null;
            _pressed?.PointerDown(world);
        }
        if (_pressed is not null && held && !down) _pressed.PointerDrag(world);
        if (up && _pressed is not null)
        {
            var w = _pressed;
            _pressed = null;
            w.PointerUp(world, w.Accepts(world));
        }
    }

    private static readonly (Key Key, Vector2 Direction)[] Arrows =
    {
        (Key.Up, Vector2.UnitY), (Key.Down, -Vector2.UnitY), (Key.Left, -Vector2.UnitX), (Key.Right, Vector2.UnitX),
        (Key.PadUp, Vector2.UnitY), (Key.PadDown, -Vector2.UnitY), (Key.PadLeft, -Vector2.UnitX), (Key.PadRight, Vector2.UnitX),
    };

    private static readonly Key[] PressKeys = { Key.Enter, Key.Space, Key.PadA };

    // The keys of the focus, taken from the frame so the screen behind does not also act on them (the
    // pad's arrows choose a column on the board while no panel is up).
    private void MoveFocus(InputState input)
    {
        var scope = FocusScope;
        // coming back to a screen whose own keys come first (a panel closed over the board, a new scene),
        // the ring waits for Tab again
        if (!ReferenceEquals(scope, _lastScope) && scope is { Passive: true }) RingVisible = false;
        _lastScope = scope;
        if (input.KeyboardClaimed || scope is null) return;
        if (input.GetKeyDown(Key.Tab))
        {
            input.Consume(Key.Tab);
            // a screen that had no focus shows where it starts first
            if (!scope.Passive || RingVisible) scope.Step(back: input.GetKey(Key.Shift));
            RingVisible = true;
        }
        if (scope.Passive && !RingVisible) return;
        if (scope.Passive && input.GetKeyDown(Key.Escape))
        {
            // back from the ring to the screen's own keys, before Escape means anything more
            input.Consume(Key.Escape);
            RingVisible = false;
            return;
        }
        foreach (var (key, direction) in Arrows)
        {
            if (scope.Passive) break;
            if (!input.GetKeyDown(key)) continue;
            input.Consume(key);
            scope.Move(direction);
            RingVisible = true;
        }
        var press = false;
        foreach (var key in PressKeys)
        {
            if (!input.GetKeyDown(key) || (scope.Passive && key == Key.PadA)) continue;
            input.Consume(key);
            press = true;
        }
        if (!press) return;
        RingVisible = true;
        scope.Current?.KeyPress();
    }
}
