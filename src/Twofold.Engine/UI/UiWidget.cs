using System.Numerics;

namespace Twofold.Engine;

/// <summary>
/// Base of the pointer-driven widgets. The hit area is <see cref="Size"/> local units centred on the
/// object. <see cref="Id"/> names the widget for automation (the headless protocol presses by id).
/// </summary>
public abstract class UiWidget : Component
{
    public string Id { get; set; } = "";
    public Vector2 Size { get; set; } = Vector2.One;
    public bool Interactable { get; set; } = true;
    /// <summary>Above which other widgets this one takes the pointer; higher wins.</summary>
    public int Priority { get; set; }
    /// <summary>Whether the keyboard's focus can land on it (a panel's dimmed backdrop, say, cannot).</summary>
    public bool Focusable { get; set; } = true;

    public Bounds2D WorldBounds
    {
        get
        {
            var c = Transform.Position;
            var s = Transform.LossyScale;
            return new Bounds2D(new Vector2(c.X, c.Y), new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)));
        }
    }

    public bool Accepts(Vector2 world) => Interactable && IsActiveAndEnabled && WorldBounds.Contains(world);

    protected internal virtual void PointerDown(Vector2 world) { }
    protected internal virtual void PointerDrag(Vector2 world) { }
    protected internal virtual void PointerUp(Vector2 world, bool inside) { }
    /// <summary>Enter, Space or the pad's A with the focus on it: what a click would do.</summary>
    protected internal virtual void KeyPress() { }

    protected internal override void Awake() => Runtime.Ui.Register(this);
    protected internal override void OnDestroy() => Runtime.Ui.Forget(this);
}
