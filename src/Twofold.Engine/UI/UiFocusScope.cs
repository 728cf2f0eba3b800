using System.Numerics;

namespace Twofold.Engine;

/// <summary>
/// A focus order over a panel's or a screen's controls, for playing without a mouse. While it is the
/// topmost scope on screen (the one enabled last), Tab and Shift-Tab step through its controls in order,
/// the arrows and the pad's d-pad move to the nearest control that way, and Enter, Space or the pad's A
/// press the focused one. Controls given with <see cref="Add"/> are the order; a scope given none takes
/// the focusable widgets under its object, in the order they were built.
/// </summary>
public sealed class UiFocusScope : Component
{
    private readonly List<UiWidget> _order = new();
    private readonly List<UiWidget> _candidates = new();
    private UiWidget? _current;

    /// <summary>When it last came on screen: a later scope is above an earlier one.</summary>
    internal long EnabledAt { get; private set; }

    /// <summary>
    /// For a screen whose own keys come first (the board, where the arrows and the pad play): only Tab and
    /// Shift-Tab move the focus, and Enter or Space press only while the ring shows, so a stray key does
    /// nothing. Until Tab is pressed the scope has no focus.
    /// </summary>
    public bool Passive { get; set; }

    /// <summary>Where the focus goes when the scope opens and nothing of it had the focus (else its first control).</summary>
    public UiWidget? Default { get; set; }

    /// <summary>Puts a control next in the focus order.</summary>
    public UiFocusScope Add(UiWidget widget)
    {
        if (!_order.Contains(widget)) _order.Add(widget);
        return this;
    }

    /// <summary>Every control the focus can be on now, in order.</summary>
    public IReadOnlyList<UiWidget> Controls()
    {
        _candidates.Clear();
        if (_order.Count > 0)
        {
            foreach (var w in _order)
                if (CanFocus(w)) _candidates.Add(w);
        }
        else
        {
            Owner.GetComponentsInChildren(_candidates);
            _candidates.RemoveAll(w => !CanFocus(w));
        }
        return _candidates;
    }

    /// <summary>The control with the focus: the last one focused while it is still there, else the default.</summary>
    public UiWidget? Current
    {
        get
        {
            if (_current is { } c && CanFocus(c) && Contains(c)) return c;
            var controls = Controls();
            _current = Default is { } d && CanFocus(d) && controls.Contains(d) ? d : controls.Count > 0 ? controls[0] : null;
            return _current;
        }
    }

    /// <summary>Gives the focus to one of this scope's controls.</summary>
    public void Focus(UiWidget widget)
    {
        if (CanFocus(widget) && Contains(widget)) _current = widget;
    }

    /// <summary>The next control in order (or the previous one, going back), round the end.</summary>
    public void Step(bool back)
    {
        var from = Current;
        var controls = Controls();
        if (controls.Count == 0) return;
        var i = from is null ? -1 : IndexOf(controls, from);
        var n = controls.Count;
        _current = i < 0 ? controls[back ? n - 1 : 0] : controls[(i + (back ? n - 1 : 1)) % n];
    }

    /// <summary>
    /// The nearest control in a direction (screen up is +Y), judged from the centres: along the way counts
    /// once, across it twice, so a grid's neighbour wins over a nearer control off its row. With none that
    /// way, the arrow steps in order as Tab would (right and down forward, left and up back).
    /// </summary>
    public void Move(Vector2 direction)
    {
        var from = Current;
        if (from is null)
        {
            Step(back: false);
            return;
        }
        var at = from.WorldBounds.Center;
        var dir = Vector2.Normalize(direction);
        UiWidget? best = null;
        var bestCost = float.PositiveInfinity;
        foreach (var w in Controls())
        {
            if (ReferenceEquals(w, from)) continue;
            var d = w.WorldBounds.Center - at;
            var along = Vector2.Dot(d, dir);
            // a control level with this one is beside it, not ahead
            if (along <= 0.05f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (across > along * 3f) continue;
            var cost = along + 2f * across;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = w;
            }
        }
        if (best is not null) _current = best;
        else Step(back: dir.X < 0 || dir.Y > 0);
    }

    private bool Contains(UiWidget w)
    {
        if (_order.Count > 0) return _order.Contains(w);
        for (var t = w.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }

    private static int IndexOf(IReadOnlyList<UiWidget> list, UiWidget w)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], w)) return i;
        return -1;
    }

    private static bool CanFocus(UiWidget w) => w.Focusable && w.Interactable && w.IsActiveAndEnabled && !w.IsDestroyed;

    protected internal override void Awake() => Runtime.Ui.Register(this);
    protected internal override void OnEnable() => EnabledAt = Runtime.Ui.NextScopeStamp();
    protected internal override void OnDestroy() => Runtime.Ui.Forget(this);
}
