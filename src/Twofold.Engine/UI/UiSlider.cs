/*
 * Maps the pointer's x within the widget's bounds to a value, on press and drag alike, through one
 * clamping setter.
 */
using System.Numerics;

namespace Twofold.Engine;

/// <summary>A horizontal slider from 0 to 1 across its width.</summary>
public sealed class UiSlider : UiWidget
{
    private float _value = 1f;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            // Compared after clamping, so dragging further past an end raises no more events.
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, 0f, 1f);

    public event Action<float>? ValueChanged;

    protected internal override void PointerDown(Vector2 world) => PointerDrag(world);

    protected internal override void PointerDrag(Vector2 world)
    {
        var b = WorldBounds;
        if (b.Size.X <= 0) return;
        // With left edge 2 and width 4, x = 3 gives 0.25.
        Value = (world.X - b.Min.X) / b.Size.X;
    }
}
