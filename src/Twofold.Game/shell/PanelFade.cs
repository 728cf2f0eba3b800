using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Brings a panel in and takes it out again: a fade with a slight grow on the way in and a slight shrink
/// on the way out, over <see cref="Motion.PanelSeconds"/> (a shorter fade alone with reduced motion). A
/// panel on its way out is already closed for the game: it is off the list of panels on screen and none
/// of its controls take a press or the back key; asked to show again meanwhile, it opens afresh.
/// Runs on unscaled time, so it moves while the game is paused.
/// </summary>
public sealed class PanelFade : Component
{
    /// <summary>The scale a panel grows from and shrinks to.</summary>
    public const float EdgeScale = 0.92f;

    /// <summary>False: the panel only fades, at its full size.</summary>
    public bool grow = true;

    private readonly List<UiWidget> _silenced = new();
    private float _t = 1f; // 0 hidden, 1 fully shown
    private Vector3 _applied = Vector3.One;
    private bool _closing;

    /// <summary>Fully shown, or wholly off screen: not coming in or going out.</summary>
    public bool IsSettled => _closing ? false : _t >= 1f;

    public bool IsClosing => _closing;

    protected override void Awake() => Owner.ShowAsked += OnShowAsked;

    protected override void OnDestroy() => Owner.ShowAsked -= OnShowAsked;

    protected override void OnEnable()
    {
        _closing = false;
        _t = 0f;
        Apply();
    }

    protected override void OnDisable()
    {
        // hidden outright mid-fade (a scene change, a direct hide): next time it starts afresh
        if (_closing) Restore();
        _closing = false;
        _t = 1f;
        Apply();
    }

    // Asked back while fading out: it goes at once, and the show goes on as a fresh opening (the panel
    // sets itself up as it comes on screen).
    private void OnShowAsked()
    {
        if (_closing) Owner.SetActive(false);
    }

    /// <summary>Takes the panel out; it goes inactive once faded.</summary>
    public void Close()
    {
        if (!Owner.ActiveInHierarchy)
        {
            Owner.SetActive(false);
            return;
        }
        if (_closing) return;
        _closing = true;
        _silenced.Clear();
        var list = new List<UiWidget>();
        Owner.GetComponentsInChildren(list);
        foreach (var w in list)
            if (w.Enabled)
            {
                w.Enabled = false;
                _silenced.Add(w);
            }
        if (Owner.GetComponent<ScreenPanel>() is { Enabled: true } panel)
        {
            panel.Enabled = false;
            _screenPanel = panel;
        }
        // the keys go back to what is under it at once, not once it has faded
        if (Owner.GetComponent<UiFocusScope>() is { Enabled: true } scope)
        {
            scope.Enabled = false;
            _scope = scope;
        }
    }

    private ScreenPanel? _screenPanel;
    private UiFocusScope? _scope;

    private void Restore()
    {
        foreach (var w in _silenced)
            if (!w.IsDestroyed) w.Enabled = true;
        _silenced.Clear();
        if (_screenPanel is { IsDestroyed: false }) _screenPanel.Enabled = true;
        _screenPanel = null;
        if (_scope is { IsDestroyed: false }) _scope.Enabled = true;
        _scope = null;
    }

    protected override void Update()
    {
        var seconds = Motion.Reduced(Runtime) ? Motion.ReducedPanelSeconds : Motion.PanelSeconds;
        var step = Runtime.Time.UnscaledDeltaTime / seconds;
        if (_closing)
        {
            _t -= step;
            if (_t <= 0f)
            {
                _t = 0f;
                Owner.SetActive(false); // OnDisable gives the controls back for the next time
                return;
            }
        }
        else if (_t < 1f) _t = MathF.Min(1f, _t + step);
        else return;
        Apply();
    }

    private void Apply()
    {
        // ease out on the way in, ease in on the way out: quick to respond, soft to settle
        var e = _closing ? _t * _t : 1f - (1f - _t) * (1f - _t);
        Owner.Alpha = e;
        var scale = !grow || Motion.Reduced(Runtime) ? 1f : EdgeScale + (1f - EdgeScale) * e;
        // on top of whatever scale the layout gives the panel
        var t = Owner.Transform;
        var layout = t.LocalScale / _applied;
        t.LocalScale = new Vector3(layout.X * scale, layout.Y * scale, layout.Z);
        _applied = new Vector3(scale, scale, 1f);
    }

    /// <summary>Some panel of the runtime is fading out.</summary>
    public static bool AnyClosing(Runtime runtime) => Any(runtime, f => f.IsClosing);

    /// <summary>Some panel of the runtime is coming in or going out.</summary>
    public static bool AnyMoving(Runtime runtime) => Any(runtime, f => !f.IsSettled);

    // asked on every frame a host waits for rest: one list kept with the runtime, filled afresh each time
    private sealed class Found
    {
        public readonly List<PanelFade> List = new();
    }

    private static bool Any(Runtime runtime, Predicate<PanelFade> which)
    {
        var list = runtime.Services.GetOrAdd(static () => new Found()).List;
        list.Clear();
        runtime.FindObjectsOfType(list);
        var any = list.Exists(which);
        list.Clear();
        return any;
    }

    /// <summary>On screen and not on its way out.</summary>
    public static bool IsShown(SceneObject panel) => panel.ActiveInHierarchy && !IsLeaving(panel);

    /// <summary>The panel is fading out: still drawn, already closed.</summary>
    public static bool IsLeaving(SceneObject panel) => panel.GetComponent<PanelFade>() is { IsClosing: true };

    /// <summary>The object is part of a panel still coming in or going out (a control there is not where it will rest).</summary>
    public static bool InMotion(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<PanelFade>() is { IsSettled: false } f && f.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Closes a panel through its fade if it has one, else hides it at once.</summary>
    public static void Hide(SceneObject? panel)
    {
        if (panel is null) return;
        if (panel.GetComponent<PanelFade>() is { } fade) fade.Close();
        else panel.SetActive(false);
    }
}
