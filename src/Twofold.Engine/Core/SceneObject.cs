namespace Twofold.Engine;

/// <summary>An object of a scene: a name, a tag, a layer, a transform and its components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private float _alpha = 1f;

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        _activeInHierarchy = true;
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public ListView<Component> Components => new(_components);
    /// <summary>Destroyed, or parked in its pool (which is the same to the game: it is off the scene).</summary>
    public bool IsDestroyed => Gone || Pool is { Parked: true };
    /// <summary>Destroyed for good.</summary>
    internal bool Gone;
    internal bool DestroyQueued;
    /// <summary>Set on an object of a pooled template: where it goes back to instead of being destroyed.</summary>
    internal PoolSlot? Pool;
    /// <summary>The pooled object whose build made this one.</summary>
    internal PoolSlot? MemberOf;
    /// <summary>Counts the lives of a pooled object, so a delayed destroy from an earlier one is ignored.</summary>
    internal int Generation;

    /// <summary>
    /// Which life of a pooled object this is (0 for any other). Code that keeps the object across frames
    /// notes it, and takes a different one later for the object gone: it was parked and handed out again since.
    /// </summary>
    public int Life => Generation;

    /// <summary>Objects marked so are kept when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>Collision layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers run from 0 to 31");
            _layer = value;
        }
    }

    /// <summary>Opacity of this object, multiplied into its renderers and those of its children.</summary>
    public float Alpha { get => _alpha; set => _alpha = value; }

    public float HierarchyAlpha => Transform.Parent is null ? _alpha : _alpha * Transform.Parent.Owner.HierarchyAlpha;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>
    /// Raised by every SetActive(true), also on an object already active: a panel still fading out takes it
    /// as "show me again".
    /// </summary>
    public event Action? ShowAsked;

    public void SetActive(bool active)
    {
        if (active) ShowAsked?.Invoke();
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshHierarchyActive();
    }

    internal void OnParentChanged() => RefreshHierarchyActive();

    private void RefreshHierarchyActive()
    {
        var parentActive = Transform.Parent?.Owner.ActiveInHierarchy ?? true;
        var now = _activeSelf && parentActive;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            Runtime.OnObjectActiveChanged(this, now);
        }
        foreach (var child in Transform.Children) child.Owner.RefreshHierarchyActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.Owner is not null) throw new InvalidOperationException("component already belongs to an object");
        component.Owner = this;
        _components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
            foreach (var c in _components)
                if (c is T t && !c.Destroyed) into.Add(t);
        foreach (var child in Transform.Children) child.Owner.GetComponentsInChildren(into, includeInactive);
    }

    public SceneObject? FindChild(string name) => Transform.Find(name)?.Owner;

    public bool CompareTag(string tag) => Tag == tag;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
