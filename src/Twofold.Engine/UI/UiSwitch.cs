/*
 * Turns a key press or a pointer release inside the widget into a flip of IsOn, whose setter tells
 * listeners.
 */
using System.Numerics;

namespace Twofold.Engine;

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class UiSwitch : UiWidget
{
    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Setting the value it already has raises nothing, so a handler may write it back
            // without looping.
            if (_isOn == value) return;
            _isOn = value;
            // Raised after the store, so handlers reading IsOn see the new value.
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => _isOn = on;

    public event Action<bool>? ValueChanged;

    protected internal override void KeyPress() => IsOn = !IsOn;

    protected internal override void PointerUp(Vector2 world, bool inside)
    {
        if (inside) IsOn = !IsOn;
    }
}
