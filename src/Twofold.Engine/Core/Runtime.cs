using System.Numerics;

namespace Twofold.Engine;

/// <summary>
/// The engine: owns the objects of the running scene and runs one frame at a time in a fixed order:
/// input, starts, updates, routines and tweens, animations, physics contacts, end-of-frame work.
/// Drawing is the host's job and comes after <see cref="Frame"/>.
/// </summary>
public sealed partial class Runtime
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _frameComponents = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<(SceneObject Obj, double At, int Generation)> _delayedDestroys = new();
    private readonly List<Action> _endOfFrame = new();
    private readonly List<Action> _endOfFrameBatch = new();
    private readonly List<AnimationController> _animators = new();
    private readonly List<Camera> _cameras = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log();
        Failures = new FailureLog(Log);
        Random = new GameRandom(options.Seed);
        EffectsRandom = new GameRandom(options.Seed is { } seed ? unchecked(seed * 0x2545F491 + 1) : null);
        DataDirectory = options.DataDirectory;
        // before anything reads the folder: a save cut short by a kill is finished, its leftovers go
        DataWriter.Recover(DataDirectory, Log);
        WaitForDisk = options.WaitForDisk;
        Writer = new DataWriter(DataDirectory) { WaitForDisk = WaitForDisk };
        Settings = new StoredSettings(Path.Combine(DataDirectory, "settings.json"), Log, Writer);
        Resources = new ResourceStore(options.ResourceRoot ?? Path.Combine(AppContext.BaseDirectory, "resources"), Log);
        Device = new Device(this, options.IsDesktop);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenSystem(this);
        Physics = new Physics2D(this);
        Messages = new MessageQueue(this);
        StrictErrors = options.StrictErrors;
        Dev = options.Dev;
    }

    /// <summary>Started with the developer tools open.</summary>
    public bool Dev { get; }

    /// <summary>What the game keeps for this runtime alone (its managers, its static names' state).</summary>
    public RuntimeServices Services { get; } = new();

    /// <summary>Whether the files this runtime writes wait for the disk (see <see cref="RuntimeOptions.WaitForDisk"/>).</summary>
    public bool WaitForDisk { get; }

    // Orders of creation, counted per runtime so that another runtime's objects never shift this one's.
    private long _rendererSequence;
    private int _colliderId;
    internal long NextRendererSequence() => ++_rendererSequence;
    internal int NextColliderId() => ++_colliderId;

    // ---------------------------------------------------------------- the runtime running on this thread

    // The runtime whose frame, scene load or quit path runs on this thread right now (the hot path: every
    // static name read in a frame finds it here), and the one booted last in this flow of control (test
    // code between frames, a host's commands). The second flows into tasks and threads started from it
    // and ends with the flow that booted it, so one test's game is never another's.
    [ThreadStatic] private static Runtime? _running;
    private static readonly AsyncLocal<Runtime?> _booted = new();

    /// <summary>
    /// The runtime this code runs in: the one whose frame, scene load or quit path is under way on this
    /// thread, or else the one booted last in this flow, until it shuts down. The game's static names
    /// (its managers' instances) resolve through it.
    /// </summary>
    public static Runtime? Current => _running ?? (_booted.Value is { IsShutDown: false } booted ? booted : null);

    /// <summary>The code that boots this runtime runs it from now on, until it shuts down or another is booted.</summary>
    public void MakeCurrent()
    {
        _booted.Value = this;
        // booted inside another's frame: the rest of that frame runs this one, as the boot expects
        if (_running is not null) _running = this;
    }

    /// <summary>Leaves this flow with no runtime, when this one is its current.</summary>
    public void ReleaseCurrent()
    {
        if (ReferenceEquals(_booted.Value, this)) _booted.Value = null;
        if (ReferenceEquals(_running, this)) _running = null;
    }

    /// <summary>This runtime is current until the scope ends; then the one before is again (a runtime run inside another is fine).</summary>
    public CurrentScope Enter()
    {
        var previous = _running;
        _running = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope(Runtime? previous) : IDisposable
    {
        // one that shut down meanwhile is nobody's current any more
        public void Dispose() => _running = previous is { IsShutDown: true } ? null : previous;
    }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    /// <summary>
    /// Where looks alone draw from (particles, drifting flakes): what a theme shows or how often an effect
    /// plays never moves the game's own sequence, so a seed deals the same cards whatever is on screen.
    /// </summary>
    public GameRandom EffectsRandom { get; }
    public InputState Input { get; } = new();
    public Log Log { get; }
    /// <summary>Where failures of game code are reported: the first in full, repeats as counts.</summary>
    public FailureLog Failures { get; }
    public StoredSettings Settings { get; }
    /// <summary>The data folder's one writer: the stored settings and the game's saves go through it.</summary>
    public DataWriter Writer { get; }
    public ResourceStore Resources { get; }
    public Device Device { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenSystem Tweens { get; }
    public Physics2D Physics { get; }
    public MessageQueue Messages { get; }
    public ScreenInfo Screen { get; } = new();
    public UiSystem Ui { get; } = new();
    public IAudioBackend Audio { get; set; } = new SilentAudio();
    public IHaptics Haptics { get; set; } = new RecordedHaptics();
    public string DataDirectory { get; }

    /// <summary>Sees every frame's step, input and app pause as they enter the game (replays are recorded from it).</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>When set, an exception thrown by game code ends the frame; otherwise it is logged and skipped.</summary>
    public bool StrictErrors { get; set; }

    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsShutDown { get; private set; }

    /// <summary>The first enabled camera, or none.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public IReadOnlyList<SceneObject> Objects => _objects;

    internal List<AnimationController> Animators => _animators;

    // ---------------------------------------------------------------- objects

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        _objects.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPosition: false);
        return obj;
    }

    /// <summary>Makes an object from a template; a pooled template hands out a parked object when it has one.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Transform? parent = null)
    {
        if (template.Pooled && TryTakeFromPool(template, position, parent, out var reused)) return reused;
        var obj = new SceneObject(this, template.Name);
        _objects.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPosition: false);
        obj.Transform.Position = position;
        if (StrictErrors) template.Build(obj);
        else
        {
            try { template.Build(obj); }
            catch (Exception e) { Failures.Report(template.Name, static n => (string)n, "build", e); }
        }
        if (template.Pooled && !obj.IsDestroyed) RecordPoolSlot(template, obj);
        return obj;
    }

    /// <summary>Destroys the object and its children at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed || obj.Pool is { Parked: true }) return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Time.TimeAsDouble + delay, obj.Generation));
            return;
        }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.Destroyed) return;
        _endOfFrame.Add(() => DestroyComponentNow(component));
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) into.Add(t);
    }

    /// <summary>Work to run in the end-of-frame phase of this frame.</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Frame(float deltaSeconds)
    {
        if (IsShutDown) return;
        using var current = Enter();
        Tap?.FrameStarted(deltaSeconds);
        Time.Advance(deltaSeconds);
        Input.BeginFrame(Screen, MainCamera, Tap, deltaSeconds);
        Messages.Dispatch();
        RunStarts();
        try { Ui.Process(Input, this); }
        catch (Exception e) when (!StrictErrors) { Failures.Report(Ui, static _ => "UI", "", e); }
        RunUpdates();
        Routines.Tick(RoutinePhase.Frame);
        Tweens.Tick();
        RunStarts();
        foreach (var a in _animators) _frameAnimators.Add(a);
        foreach (var a in _frameAnimators)
            if (a.IsActiveAndEnabled) CallHook(a, Hook.Animate);
        _frameAnimators.Clear();
        Physics.UpdateContacts();
        RunEndOfFrame();
    }

    private readonly List<AnimationController> _frameAnimators = new();

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                if (c.Started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // re-queued when enabled
                c.Started = true;
                CallHook(c, Hook.Start);
            }
            _startBatch.Clear();
        }
    }

    private void RunUpdates()
    {
        _frameComponents.AddRange(_updatables);
        foreach (var c in _frameComponents)
            if (c.Started && c.IsActiveAndEnabled) CallHook(c, Hook.Update);
        _frameComponents.Clear();
    }

    private void RunEndOfFrame()
    {
        Routines.Tick(RoutinePhase.EndOfFrame);
        while (_endOfFrame.Count > 0)
        {
            _endOfFrameBatch.AddRange(_endOfFrame);
            _endOfFrame.Clear();
            foreach (var a in _endOfFrameBatch) Guard(a, "end of frame", "call");
            _endOfFrameBatch.Clear();
        }
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at, generation) = _delayedDestroys[i];
            if (obj.IsDestroyed || obj.Generation != generation)
                _delayedDestroys.RemoveAt(i); // gone already, or parked and handed out again since
            else if (Time.TimeAsDouble + 1e-6 >= at)
            {
                _delayedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
        FlushDestroys();
        Scenes.ApplyPendingLoad();
        Writer.TakeOutcomes();
        Settings.FlushIfDue(Time.UnscaledTime);
    }

    internal void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyBatch)
            {
                if (obj.Pool is not null && !_unloading) Park(obj);
                else DestroyNow(obj);
            }
            _destroyBatch.Clear();
        }
        // what went this frame leaves the scene's lists in one pass each, keeping the order of the rest
        // (one removal at a time is a scan per object, and a merge destroys dozens)
        if (_goneObjects > 0)
        {
            _objects.RemoveAll(static o => o.Gone);
            _goneObjects = 0;
        }
        if (_retiredComponents > 0)
        {
            _components.RemoveAll(static c => c.Destroyed);
            _updatables.RemoveAll(static c => c.Destroyed);
            _retiredComponents = 0;
        }
    }

    // Most components (renderers, colliders, labels) have no Update of their own: the frame walks only
    // those that do, in the order they were added, as it would walk them all.
    private readonly List<Component> _updatables = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> UpdateOverridden = new();

    private static bool HasUpdate(Type type) => UpdateOverridden.GetOrAdd(type, static t =>
    {
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
            if (k.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                    | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes) is { } m
                && m.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        return false;
    });

    private int _goneObjects;
    private int _retiredComponents;

    private readonly List<SceneObject> _destroyBatch = new();
    private readonly Stack<List<Transform>> _childLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    private void DestroyNow(SceneObject obj)
    {
        if (obj.Gone) return;
        // children first, so a parent's OnDestroy still sees a consistent object; a pooled child goes home
        var children = _childLists.Count > 0 ? _childLists.Pop() : new List<Transform>();
        obj.Transform.Children.CopyTo(children);
        foreach (var child in children)
        {
            if (child.Owner.Pool is not null && !_unloading) Park(child.Owner);
            else DestroyNow(child.Owner);
        }
        children.Clear();
        _childLists.Push(children);
        var components = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
        obj.Components.CopyTo(components);
        foreach (var c in components) RetireComponent(c);
        components.Clear();
        _componentLists.Push(components);
        Tweens.KillTarget(obj.Transform);
        Physics.Forget(obj);
        obj.Gone = true;
        obj.Transform.SetParent(null, keepWorldPosition: false);
        _goneObjects++;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        RetireComponent(c);
        c.Owner.RemoveComponent(c);
        if (c is BoxCollider2D box) Physics.Forget(box);
    }

    /// <summary>The last hooks of a component that goes, and its removal from the frame's lists.</summary>
    private void RetireComponent(Component c)
    {
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            CallHook(c, Hook.OnDisable);
        }
        if (c.Awoken) CallHook(c, Hook.OnDestroy);
        c.Destroyed = true;
        Routines.StopAll(c);
        Failures.Forget(c);
        _retiredComponents++;
        if (c is AnimationController a) _animators.Remove(a);
        if (c is Camera cam) _cameras.Remove(cam);
    }

    /// <summary>Destroys every object that does not survive scene loads, right now. Used by scene loading.</summary>
    internal void DestroySceneObjects() => DestroyRoots(survivorsToo: false);

    private void DestroyRoots(bool survivorsToo)
    {
        foreach (var obj in _objects.ToArray())
            if (obj.Transform.Parent is null && (survivorsToo || !obj.SurvivesSceneLoad) && !obj.Gone)
            {
                obj.DestroyQueued = true;
                _destroyQueue.Add(obj);
            }
        // delayed destroys of what went are dropped at the end of the frame; those of survivors (and their
        // children, which need no mark of their own) still stand. Parked objects go too.
        _unloading = true;
        try { FlushDestroys(); }
        finally { _unloading = false; }
        ForgetDestroyedPooled();
    }

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        if (HasUpdate(c.GetType())) _updatables.Add(c);
        if (c is AnimationController a) _animators.Add(a);
        if (c is Camera cam) _cameras.Add(cam);
        if (c is Renderer r) r.Renumber();
        if (c is BoxCollider2D box)
        {
            box.Id = NextColliderId();
            Physics.Register(box);
        }
        if (c.Owner.ActiveInHierarchy) Wake(c);
    }

    /// <summary>
    /// An object handed out again by its pool takes its place in the frame's lists as a new one would: last,
    /// so it updates, animates, is found and is hit after everything made before it, and its hit box has a
    /// new id, so contacts begin afresh.
    /// </summary>
    internal void MoveToEnd(SceneObject obj)
    {
        if (_objects.Remove(obj)) _objects.Add(obj);
        foreach (var c in obj.Components)
        {
            if (c.Destroyed) continue;
            if (_components.Remove(c)) _components.Add(c);
            if (_updatables.Remove(c)) _updatables.Add(c);
            if (c is AnimationController a && _animators.Remove(a)) _animators.Add(a);
            if (c is BoxCollider2D box)
            {
                Physics.Forget(box);
                box.Id = NextColliderId();
                Physics.Register(box);
            }
        }
    }

    internal void OnObjectActiveChanged(SceneObject obj, bool active)
    {
        // by index: a hook may add a component (which wakes by itself); none leave before the end of the frame
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed) continue;
            if (active) Wake(c);
            else
            {
                if (c.EnableCalled)
                {
                    c.EnableCalled = false;
                    CallHook(c, Hook.OnDisable);
                }
                Routines.StopAll(c);
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Destroyed || !c.Owner.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c);
        else if (c.EnableCalled)
        {
            c.EnableCalled = false;
            CallHook(c, Hook.OnDisable);
        }
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            CallHook(c, Hook.Awake);
        }
        if (c.Destroyed || !c.Owner.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnableCalled)
        {
            c.EnableCalled = true;
            CallHook(c, Hook.OnEnable);
        }
        if (!c.Started && c.Enabled) _startQueue.Add(c);
    }

    // ---------------------------------------------------------------- app events

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void SetAppPaused(bool paused)
    {
        if (IsPaused == paused || IsShutDown) return;
        using var current = Enter();
        IsPaused = paused;
        Tap?.AppPaused(paused);
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c.Awoken) CallHook(c, paused ? Hook.Pause : Hook.Resume);
        Settings.FlushNow();
    }

    /// <summary>Asks the host to leave through the quit path at the end of this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// The quit path: every live component hears it, then everything is destroyed (as a destroy would,
    /// OnDisable and OnDestroy), then the stored settings are written.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        using var current = Enter();
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c.Awoken) CallHook(c, Hook.OnAppQuit);
        DestroyEverything();
        Failures.Flush();
        Settings.FlushNow();
        IsShutDown = true;
        if (Closed is { } closed) Guard(closed, "shutdown", "closed");
        // nothing of this flow keeps a finished runtime alive
        ReleaseCurrent();
    }

    /// <summary>Raised once the quit path has run: whatever outside the runtime still points into it lets go.</summary>
    public event Action? Closed;

    // Survivors and parked objects go too, so every subscription a component made ends with it and a
    // finished runtime is left to the collector whole (a simulator plays thousands in one process).
    private void DestroyEverything()
    {
        // from here the runtime counts as shut down: a hook that acts on being hidden by the player knows it is not
        IsShutDown = true;
        // a hook that makes an object as it goes gets it destroyed too, within reason
        for (var pass = 0; pass < 4 && _objects.Count > 0; pass++) DestroyRoots(survivorsToo: true);
        _delayedDestroys.Clear();
        _startQueue.Clear();
        _endOfFrame.Clear();
        _pools.Clear();
    }

    // ---------------------------------------------------------------- errors

    private enum Hook { Awake, OnEnable, Start, Update, OnDisable, OnDestroy, Pause, Resume, OnAppQuit, Animate, OnReuse, OnParked }

    // A switch rather than delegates, so that calling hooks every frame allocates nothing.
    private void CallHook(Component c, Hook hook)
    {
        if (StrictErrors) { Dispatch(c, hook); return; }
        try { Dispatch(c, hook); }
        catch (Exception e) { ReportFailure(c, HookNames[(int)hook], e); }
    }

    private static readonly string[] HookNames = Enum.GetNames<Hook>();

    private static readonly Func<object, string> ComponentName = static o => o is Component c ? $"{c.Owner.Name}/{c.GetType().Name}" : o.ToString() ?? "?";

    /// <summary>A failure of a component's code outside strict mode: logged once in full, then counted.</summary>
    internal void ReportFailure(Component c, string what, Exception e) => Failures.Report(c, ComponentName, what, e);

    private static void Dispatch(Component c, Hook hook)
    {
        switch (hook)
        {
            case Hook.Awake: c.Awake(); break;
            case Hook.OnEnable: c.OnEnable(); break;
            case Hook.Start: c.Start(); break;
            case Hook.Update: c.Update(); break;
            case Hook.OnDisable: c.OnDisable(); break;
            case Hook.OnDestroy: c.OnDestroy(); break;
            case Hook.Pause: c.OnAppPause(true); break;
            case Hook.Resume: c.OnAppPause(false); break;
            case Hook.OnAppQuit: c.OnAppQuit(); break;
            case Hook.Animate: ((AnimationController)c).Tick(); break;
            case Hook.OnReuse: c.OnReuse(); break;
            case Hook.OnParked: c.OnParked(); break;
        }
    }

    internal void ReportError(Exception e, string who)
    {
        if (StrictErrors) throw new InvalidOperationException(who + " failed", e);
        Failures.Report(who, static s => (string)s, "", e);
    }

    internal void Guard(Action action, string who, string hook)
    {
        if (StrictErrors)
        {
            action();
            return;
        }
        try { action(); }
        catch (Exception e)
        {
            Failures.Report(who, static s => (string)s, hook, e);
        }
    }
}

/// <summary>How a runtime is set up by its host.</summary>
public sealed class RuntimeOptions
{
    public int? Seed { get; init; }
    public string DataDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "twofold-data");
    public string? ResourceRoot { get; init; }
    public Log? Log { get; init; }
    public bool IsDesktop { get; init; } = true;
    public bool StrictErrors { get; init; }
    /// <summary>The developer tools (the tuning panel, forced cards) are open.</summary>
    public bool Dev { get; init; }
    /// <summary>
    /// Whether a file write waits for the disk before its rename. Only a runtime whose files are thrown away
    /// (a simulated game's) turns it off; a crash may then leave an empty file, never a torn one.
    /// </summary>
    public bool WaitForDisk { get; init; } = true;
}

/// <summary>The size of the drawing surface in logical pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}
