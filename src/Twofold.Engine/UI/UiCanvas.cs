using System.Numerics;

namespace Twofold.Engine;

/// <summary>
/// A layer of screen-fixed widgets: it follows the main camera and scales with its height, so children
/// laid out for a reference half-height stay put whatever the window's size and the camera's zoom.
/// </summary>
public sealed class UiCanvas : Component
{
    public float ReferenceHalfHeight { get; set; } = 11f;

    /// <summary>Half the visible width in canvas units, for anchoring to the sides.</summary>
    public float HalfWidth { get; private set; } = 11f * 540f / 960f;
    public float HalfHeight => ReferenceHalfHeight;

    protected internal override void Start() => Follow();
    protected internal override void Update() => Follow();

    public void Follow()
    {
        var cam = Runtime.MainCamera;
        if (cam is null) return;
        var p = cam.Transform.Position;
        var s = cam.OrthographicSize / ReferenceHalfHeight;
        Transform.Position = new Vector3(p.X, p.Y, 0);
        Transform.LocalScale = new Vector3(s, s, 1);
        HalfWidth = ReferenceHalfHeight * Runtime.Screen.Aspect;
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
