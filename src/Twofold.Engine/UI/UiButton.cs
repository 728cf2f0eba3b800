using System.Numerics;

namespace Twofold.Engine;

/// <summary>A button: a press and release inside it is a click. Shrinks a little while held.</summary>
public sealed class UiButton : UiWidget
{
    private Vector3 _restScale;
    private bool _held;

    public event Action? Clicked;

    public int ClickCount { get; private set; }

    /// <summary>The back key presses this button while it is the topmost on screen that answers it (a panel's way out).</summary>
    public bool AnswersBack { get; set; }

    /// <summary>Clicks the button as a release over it would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        ClickCount++;
        Clicked?.Invoke();
    }

    protected internal override void KeyPress() => Click();

    protected internal override void PointerDown(Vector2 world)
    {
        _held = true;
        _restScale = Transform.LocalScale;
        Transform.LocalScale = _restScale * 0.95f;
    }

    protected internal override void PointerUp(Vector2 world, bool inside)
    {
        if (_held) Transform.LocalScale = _restScale;
        _held = false;
        if (inside) Click();
    }
}
