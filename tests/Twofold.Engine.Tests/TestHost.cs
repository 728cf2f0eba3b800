using Twofold.Engine;

namespace Twofold.Engine.Tests;

/// <summary>
/// A headless host on a scene built in code, with a throw-away data folder, strict errors and a quiet log.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const string SceneName = "Test";

    public TestHost(Action<Runtime> build, string? dataDirectory = null)
    {
        _ownsDataDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("twofold-engine-").FullName;
        Log = new Log { EchoToConsole = false };
        var options = new RuntimeOptions { DataDirectory = DataDirectory, StrictErrors = true, Log = Log, Seed = 7 };
        Host = new HeadlessHost(options, rt =>
        {
            rt.Scenes.Register(SceneName, build);
            rt.Scenes.LoadScene(SceneName);
        });
    }

    private readonly bool _ownsDataDirectory;

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Log Log { get; }
    public string DataDirectory { get; }

    public long Frame => Host.Frame;

    public SceneObject Find(string name) => Runtime.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public void Dispose()
    {
        if (!_ownsDataDirectory) return;
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs actions in the update phase of given frames, so a test can act in the middle of the frame loop.</summary>
public sealed class Script : Component
{
    private readonly List<(long Frame, Action Action)> _steps = new();

    public Script At(long frame, Action action)
    {
        _steps.Add((frame, action));
        return this;
    }

    protected override void Update()
    {
        var now = Runtime.Time.FrameCount;
        foreach (var (frame, action) in _steps.ToArray())
            if (frame == now) action();
    }

    /// <summary>Adds a script object to the running scene.</summary>
    public static Script On(Runtime rt, string name = "script") => rt.CreateObject(name).AddComponent<Script>();
}

/// <summary>Writes each lifecycle hook it receives into a shared journal as "name.Hook".</summary>
public sealed class Probe : Component
{
    public Probe(List<string> journal) => Journal = journal;

    public List<string> Journal { get; }
    public bool LogUpdates { get; set; } = true;

    private void Note(string hook) => Journal.Add($"{Owner.Name}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { if (LogUpdates) Note("Update"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnAppPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnAppQuit() => Note("Quit");
    protected override void OnContactBegin(BoxCollider2D other) => Note("Begin:" + other.Owner.Name);
    protected override void OnContactEnd(BoxCollider2D other) => Note("End:" + other.Owner.Name);
}
