namespace Twofold.Engine;

/// <summary>
/// A piece of behaviour on a scene object. The hooks run in this order: <see cref="Awake"/> when the
/// component is added to an active object, <see cref="OnEnable"/>, <see cref="Start"/> before its first
/// <see cref="Update"/>, <see cref="Update"/> every frame, <see cref="OnDisable"/> and <see cref="OnDestroy"/>
/// when it goes. <see cref="OnAppPause"/> and <see cref="OnAppQuit"/> reach every live component.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool Destroyed;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public Runtime Runtime => Owner.Runtime;
    public bool IsDestroyed => Destroyed || Owner.IsDestroyed;

    /// <summary>A disabled component gets no Update and no contact calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // a component not yet added (an object initialiser) only records the flag
            if (Owner is not null) Owner.Runtime.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppQuit() { }
    /// <summary>
    /// The object of a pooled template is handed out again: its transforms, flags and renderer colours are
    /// back as the template built them; the component resets the rest of its state here. OnEnable follows.
    /// </summary>
    protected internal virtual void OnReuse() { }
    /// <summary>
    /// The object of a pooled template goes back to its pool, to be handed out again as another: whatever
    /// keeps a reference to it lets go here (a list it is in, a field naming it). OnDisable follows.
    /// </summary>
    protected internal virtual void OnParked() { }
    protected internal virtual void OnContactBegin(BoxCollider2D other) { }
    protected internal virtual void OnContactEnd(BoxCollider2D other) { }

    /// <summary>A message sent to this object by name (see <see cref="MessageQueue"/>).</summary>
    protected internal virtual void OnMessage(string method, string argument) { }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public Routine StartRoutine(IEnumerator<WaitFor> routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);
}
