using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The frame around the control the keys would press, above everything else on screen. It shows only
/// while the keys are in use (see <see cref="UiSystem.RingVisible"/>) and follows its control as it moves.
/// A white line edged in a dark one, so it reads on a light table and a dark panel alike.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>Sorting layer of the ring: above the panels and the video overlay.</summary>
    public const int Layer = 11;

    public static readonly Color RingColor = Color.FromHex("#FFFFFF");
    public static readonly Color EdgeColor = new(0.05f, 0.05f, 0.08f, 0.85f);

    // the white line's four sides, then the dark edge's four beneath them
    private readonly SpriteRenderer[] _sides = new SpriteRenderer[8];
    private SceneObject? _frame;

    /// <summary>The control the ring is around now; null while it is hidden.</summary>
    public UiWidget? Around { get; private set; }

    protected override void Awake()
    {
        _frame = Runtime.CreateObject("Focus Ring", Transform);
        for (var i = 0; i < _sides.Length; i++)
            _sides[i] = Runtime.CreateObject("Side", _frame.Transform).AddComponent(new SpriteRenderer
            {
                Sprite = Sprites.White, Color = i < 4 ? RingColor : EdgeColor, SortingLayer = Layer, SortingOrder = i < 4 ? 1001 : 1000,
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
        Frame(0, half, thick);
        Frame(4, half, thick * 2.2f);
        // a slow breath, so the eye finds it
        var a = 0.8f + 0.2f * MathF.Cos(Runtime.Time.UnscaledTime * 4f);
        for (var i = 0; i < 4; i++) _sides[i].Color = RingColor with { A = a };
    }

    // four sides of a frame this thick, centred on the line half outside the control
    private void Frame(int first, Vector2 half, float thick)
    {
        Place(_sides[first], new Vector2(0, half.Y), new Vector2(2f * half.X + thick, thick));
        Place(_sides[first + 1], new Vector2(0, -half.Y), new Vector2(2f * half.X + thick, thick));
        Place(_sides[first + 2], new Vector2(-half.X, 0), new Vector2(thick, 2f * half.Y - thick));
        Place(_sides[first + 3], new Vector2(half.X, 0), new Vector2(thick, 2f * half.Y - thick));
    }

    private static void Place(SpriteRenderer side, Vector2 at, Vector2 size)
    {
        side.Transform.LocalPosition = new Vector3(at, 0f);
        side.Size = size;
    }
}
