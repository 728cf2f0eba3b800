using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Base of the app-wide managers: one registered instance, found in the loaded scenes or made on
/// demand, so a manager is always there when asked for.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    public static T? t;

    public static T instance
    {
        get
        {
            if (t is not null && !t.IsDestroyed && ReferenceEquals(t.Runtime, SingletonRuntime.Current)) return t;
            var rt = SingletonRuntime.Current ?? throw new InvalidOperationException("no runtime is up to hold a " + typeof(T).Name);
            t = rt.FindObjectOfType<T>() ?? rt.CreateObject(typeof(T).Name).AddComponent(new T());
            return t;
        }
    }

    /// <summary>False for managers that live with their scene object instead of registering.</summary>
    protected virtual bool Registers => true;

    protected override void Awake()
    {
        if (!Registers) return;
        if (t is not null && !t.IsDestroyed && !ReferenceEquals(t, this) && ReferenceEquals(t.Runtime, Runtime))
        {
            Runtime.Destroy(Owner);
            Enabled = false;
            return;
        }
        t = (T)this;
        Owner.SurvivesSceneLoad = true;
    }

    // the registration would keep the whole runtime alive after it shut down
    protected override void OnDestroy()
    {
        if (ReferenceEquals(t, this)) t = null;
    }
}

/// <summary>The runtime the managers' look-up searches (one per process at a time).</summary>
public static class SingletonRuntime
{
    public static Runtime? Current { get; set; }
}
