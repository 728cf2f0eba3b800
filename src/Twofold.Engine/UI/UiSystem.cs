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

    internal void Register(UiWidget w) => _widgets.Add(w);
    internal void Forget(UiWidget w)
    {
        _widgets.Remove(w);
        if (ReferenceEquals(_pressed, w)) _pressed = null;
        if (ReferenceEquals(Focused, w)) Focused = null;
    }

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
        UiWidget? best = null;
        foreach (var w in _widgets)
            if (w.Accepts(world) && (best is null || w.Priority >= best.Priority)) best = w;
        return best;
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
            _pressed = HitTest(world);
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
}
