namespace Twofold.Engine;

/// <summary>Scenes by name, each built by code. A load happens at the end of the frame that asked for it.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Runtime>> _builders = new();
    private string? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public string ActiveScene { get; private set; } = "";
    public int LoadCount { get; private set; }
    public bool IsLoadPending => _pending is not null;

    /// <summary>Raised when the old scene has gone and the new one is about to be built, with its name.</summary>
    public event Action<string>? SceneBuilding;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Runtime> build) => _builders[name] = build;

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>While set, a load asked for is let go: what is on screen stays (a replay played to its end).</summary>
    public bool HoldLoads { get; set; }

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        if (HoldLoads) return;
        _pending = name;
    }

    /// <summary>Loads a pending scene now; hosts call this once at boot so the first frame has a scene.</summary>
    public void ApplyPendingLoad()
    {
        if (_pending is not null) Load(_pending);
    }

    // Apart from ApplyPendingLoad, which runs every frame: the closure below is allocated on entry to
    // the method that holds it, load or not.
    private void Load(string name)
    {
        _pending = null;
        using var current = _runtime.Enter();
        _runtime.DestroySceneObjects();
        ActiveScene = name;
        LoadCount++;
        SceneBuilding?.Invoke(name);
        _runtime.Guard(() => _builders[name](_runtime), "scene " + name, "build");
        SceneLoaded?.Invoke(name);
    }
}
