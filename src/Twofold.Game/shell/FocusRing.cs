using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The frame around the control the keys would press, above everything else on screen. It shows only
/// while the keys are in use (see <see cref="UiSystem.RingVisible"/>) and follows its control as it moves.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>Sorting layer of the ring: above the panels and the video overlay.</summary>
    public const int Layer = 11;

    public static readonly Color RingColor = Color.FromHex("#FFFFFF");

    private readonly SpriteRenderer[] _sides = new SpriteRenderer[4];
    private SceneObject? _frame;

    /// <summary>The control the ring is around now; null while it is hidden.</summary>
    public UiWidget? Around { get; private set; }

    protected override void Awake()
    {
        _frame = Runtime.CreateObject("Focus Ring", Transform);
        for (var i = 0; i < _sides.Length; i++)
            _sides[i] = Runtime.CreateObject("Side", _frame.Transform).AddComponent(new SpriteRenderer
            {
                Sprite = Sprites.White, Color = RingColor, SortingLayer = Layer, SortingOrder = 1000,
            });
        _frame.SetActive(false);
    }

    protected override void Update()
    {
        var ui = Runtime.Ui;
        Around = ui.RingVisible ? ui.KeyFocus : null;
        if (_frame is null) return;
        if (Around is null)
        {
            if (_frame.ActiveSelf) _frame.SetActive(false);
            return;
        }
        if (!_frame.ActiveSelf) _frame.SetActive(true);
        var b = Around.WorldBounds;
        // a little outside the control, as thick as a small share of its height
        var thick = Math.Clamp(b.Size.Y * 0.07f, 0.04f, 0.14f);
        var gap = thick * 1.2f;
        var half = b.Size / 2f + new Vector2(gap + thick / 2f);
        _frame.Transform.Position = new Vector3(b.Center, 0f);
        _frame.Transform.LocalScale = Vector3.One;
        Place(_sides[0], new Vector2(0, half.Y), new Vector2(2f * half.X + thick, thick));
        Place(_sides[1], new Vector2(0, -half.Y), new Vector2(2f * half.X + thick, thick));
        Place(_sides[2], new Vector2(-half.X, 0), new Vector2(thick, 2f * half.Y - thick));
        Place(_sides[3], new Vector2(half.X, 0), new Vector2(thick, 2f * half.Y - thick));
        // a slow breath, so the eye finds it
        var a = 0.75f + 0.25f * MathF.Cos(Runtime.Time.UnscaledTime * 4f);
        foreach (var s in _sides) s.Color = RingColor with { A = a };
    }

    private static void Place(SpriteRenderer side, Vector2 at, Vector2 size)
    {
        side.Transform.LocalPosition = new Vector3(at, 0f);
        side.Size = size;
    }
}
