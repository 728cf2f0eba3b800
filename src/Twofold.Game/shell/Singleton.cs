using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Base of the app-wide managers: one registered instance per runtime, found in the loaded scenes or
/// made on demand, so a manager is always there when asked for.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    /// <summary>The registered instance of the runtime running on this thread, if any.</summary>
    public static T? t
    {
        get => GameContext.Current.Singletons.TryGetValue(typeof(T), out var c) ? (T)c : null;
        set => Register(GameContext.Current, value);
    }

    public static T instance
    {
        get
        {
            var rt = SingletonRuntime.Current ?? throw new InvalidOperationException("no runtime is up to hold a " + typeof(T).Name);
            var context = GameContext.Of(rt);
            if (context.Singletons.TryGetValue(typeof(T), out var c) && !c.IsDestroyed) return (T)c;
            var made = rt.FindObjectOfType<T>() ?? rt.CreateObject(typeof(T).Name).AddComponent(new T());
            Register(context, made);
            return made;
        }
    }

    private static void Register(GameContext context, T? value)
    {
        if (value is null) context.Singletons.Remove(typeof(T));
        else context.Singletons[typeof(T)] = value;
    }

    /// <summary>False for managers that live with their scene object instead of registering.</summary>
    protected virtual bool Registers => true;

    protected override void Awake()
    {
        if (!Registers) return;
        var context = GameContext.Of(Runtime);
        if (context.Singletons.TryGetValue(typeof(T), out var registered) && !registered.IsDestroyed && !ReferenceEquals(registered, this))
        {
            Runtime.Destroy(Owner);
            Enabled = false;
            return;
        }
        Register(context, (T)this);
        Owner.SurvivesSceneLoad = true;
    }

    protected override void OnDestroy()
    {
        var context = GameContext.Of(Runtime);
        if (context.Singletons.TryGetValue(typeof(T), out var registered) && ReferenceEquals(registered, this)) Register(context, null);
    }
}

/// <summary>The runtime the managers' look-up searches: the one running on this thread.</summary>
public static class SingletonRuntime
{
    public static Runtime? Current
    {
        get => Runtime.Current;
        set
        {
            if (value is not null) value.MakeCurrent();
            else Runtime.Current?.ReleaseCurrent();
        }
    }
}
