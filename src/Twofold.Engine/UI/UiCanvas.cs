using System.Numerics;

namespace Twofold.Engine;

/// <summary>
/// A layer of screen-fixed widgets: it follows the main camera and scales with the view, so children
/// laid out for a reference view (<see cref="ReferenceHalfWidth"/> by <see cref="ReferenceHalfHeight"/>)
/// stay put whatever the window's size and the camera's zoom.
/// </summary>
public sealed class UiCanvas : Component
{
    public float ReferenceHalfHeight { get; set; } = 11f;
    public float ReferenceHalfWidth { get; set; } = 11f * 540f / 960f;

    /// <summary>
    /// What the scale follows: 0 the view's width, 1 its height, in between a blend of the two. Following
    /// the width keeps wide panels inside a tall, narrow view; following the height suits wide views.
    /// </summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>Half the visible width in canvas units, for anchoring to the sides.</summary>
    public float HalfWidth { get; private set; } = 11f * 540f / 960f;
    /// <summary>Half the visible height in canvas units.</summary>
    public float HalfHeight { get; private set; } = 11f;

    protected internal override void Start() => Follow();
    protected internal override void Update() => Follow();

    public void Follow()
    {
        var cam = Runtime.MainCamera;
        if (cam is null) return;
        var p = cam.Transform.Position;
        var halfHeight = cam.OrthographicSize;
        var halfWidth = cam.HalfWidth(Runtime.Screen);
        var s = Scale(halfWidth, halfHeight);
        Transform.Position = new Vector3(p.X, p.Y, 0);
        Transform.LocalScale = new Vector3(s, s, 1);
        HalfWidth = halfWidth / s;
        HalfHeight = halfHeight / s;
    }

    /// <summary>World units per canvas unit for a view of these half sizes (blended in log space, so 0.5 sits evenly between).</summary>
    public float Scale(float viewHalfWidth, float viewHalfHeight)
    {
        var byHeight = viewHalfHeight / ReferenceHalfHeight;
        if (viewHalfWidth <= 0f || ReferenceHalfWidth <= 0f) return byHeight;
        var byWidth = viewHalfWidth / ReferenceHalfWidth;
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(byWidth, 1f - m) * MathF.Pow(byHeight, m);
    }
}

/// <summary>Keeps a canvas child at a fixed place relative to an edge or corner of the view.</summary>
public sealed class UiAnchor : Component
{
    /// <summary>-1 left, 0 centre, 1 right; -1 bottom, 0 centre, 1 top.</summary>
    public Vector2 Anchor { get; set; }
    public Vector2 Offset { get; set; }
    public UiCanvas? Canvas { get; set; }

    protected internal override void Start() => Place();
    protected internal override void Update() => Place();

    public void Place()
    {
        var canvas = Canvas ?? Owner.Transform.Parent?.Owner.GetComponent<UiCanvas>();
        if (canvas is null) return;
        Transform.LocalPosition = new Vector3(Anchor.X * canvas.HalfWidth + Offset.X, Anchor.Y * canvas.HalfHeight + Offset.Y, Transform.LocalPosition.Z);
    }
}
