using com.dralin.mylib;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Everything the game keeps for one runtime: its managers, the data folder and stored settings, the
/// guided game's flags, the forced cards, the services. The game's static names (<c>GameManager.instance</c>,
/// <c>FTE.isFTERun</c>, <c>PrefsManager.Store</c> ...) are faces over the context of the runtime running
/// on the calling thread, so two games in one process never touch each other.
/// </summary>
public sealed class GameContext
{
    /// <summary>The context of the runtime this code runs in; without one, <see cref="Detached"/>.</summary>
    public static GameContext Current => Runtime.Current is { } runtime ? Of(runtime) : Detached;

    /// <summary>The context of code with no runtime (tests, tools, a host before it boots), for this flow of control.</summary>
    public static GameContext Detached => RuntimeServices.Detached.GetOrAdd(static () => new GameContext(null));

    /// <summary>The context of <paramref name="runtime"/>, made on first use.</summary>
    public static GameContext Of(Runtime runtime) => runtime.Services.Get<GameContext>() ?? runtime.Services.Set(FromHost(runtime));

    private GameContext(Runtime? runtime)
    {
        Runtime = runtime;
        GuidedGameFinished = FTE.OnGuidedGameFinished;
    }

    // What the host chose before the runtime was up (the ad behaviour, the social service, who shows a
    // replay) carries over, as the executable and the tests set them before booting.
    private static GameContext FromHost(Runtime runtime)
    {
        var host = Detached;
        return new GameContext(runtime)
        {
            DefaultAds = host.DefaultAds, SocialFactory = host.SocialFactory, WatchRequested = host.WatchRequested,
            SystemLanguage = host.SystemLanguage, DealClock = host.DealClock, DemoRequested = host.DemoRequested,
        };
    }

    /// <summary>The runtime this context belongs to; none for <see cref="Detached"/>.</summary>
    public Runtime? Runtime { get; }

    /// <summary>A host's choice holds for the game running now and for those booted later in this flow.</summary>
    public static void SetHostChoice(Action<GameContext> set)
    {
        var current = Current;
        set(current);
        if (Detached is var detached && !ReferenceEquals(detached, current)) set(detached);
    }

    // managers
    public GameManager? GameManager;
    public PopupManager? PopupManager;
    public LevelSystem? LevelSystem;
    public AudioManager? AudioManager;
    public XAndro? Bridge;
    public Global? Global;
    internal readonly Dictionary<Type, Component> Singletons = new();

    // the board
    public int HighestValue = 1;
    internal readonly List<GameManager.ForcedCard> ForcedCards = new();
    public int GameSessions;
    /// <summary>What the game in progress has done, for the statistics; it outlives a reload of the game scene.</summary>
    public GameTally? Tally;

    // deals
    public int? RequestedDeal;
    public DateOnly? RequestedDaily;
    /// <summary>The seed the game scene built last deals from.</summary>
    public int BuiltSeed;
    public Func<DateTime> DealClock = static () => DateTime.UtcNow;

    // the guided game
    public bool IsFTERun;
    public bool IsDeckOk;
    public bool IsCardOk;
    public bool LeftOut;

    // The data folder, its writer and log, the stored settings and the device: a game's are its
    // runtime's. Code with no runtime (a tool, a test) keeps its own here, on the detached context.
    private string _dataPath = Path.Combine(Path.GetTempPath(), "twofold-data");
    private Log _saveLog = new();
    private DataWriter? _saveWriter;
    private StoredSettings? _store;
    private Func<string> _deviceId = static () => "device";

    public string DataPath => Runtime?.DataDirectory ?? _dataPath;
    public Log SaveLog => Runtime?.Log ?? _saveLog;
    public StoredSettings Store => Runtime?.Settings ?? (_store ??= PrefsManager.MemoryStore());
    public string DeviceId => Runtime?.Device.UniqueIdentifier ?? _deviceId();

    /// <summary>The writer of the data folder; without a runtime, one of this context's own for its folder, writing in place.</summary>
    public DataWriter SaveWriter
    {
        get
        {
            if (Runtime is { } runtime) return runtime.Writer;
            var full = Path.GetFullPath(_dataPath);
            if (_saveWriter is not { } writer || writer.Folder != full) _saveWriter = writer = new DataWriter(full);
            return writer;
        }
    }

    /// <summary>
    /// For code with no runtime: what it keeps in place of a runtime's (what is not given stays as it was).
    /// A running game's are always its runtime's, so this is refused for a runtime's context.
    /// </summary>
    public void UseWithoutRuntime(string? dataPath = null, Log? log = null, StoredSettings? store = null, Func<string>? deviceId = null)
    {
        if (Runtime is not null) throw new InvalidOperationException("a running game keeps its runtime's data folder, settings and log");
        if (!string.IsNullOrEmpty(dataPath)) _dataPath = dataPath;
        if (log is not null) _saveLog = log;
        if (store is not null) _store = store;
        if (deviceId is not null) _deviceId = deviceId;
    }

    public Action<string, string>? SendEvent;

    // replays, services, texts
    public ReplayRecorder? Recorder;
    public Action<string>? WatchRequested;
    public Action? DemoRequested;
    public AdBehaviour DefaultAds = new(true);
    public Func<Runtime, ISocialService> SocialFactory = static rt => new LocalSocialService(rt);
    public Dictionary<string, string?> Texts = new(StringComparer.Ordinal);
    internal Dictionary<string, string> ShownTexts = new(StringComparer.Ordinal);
    internal readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, I18n.TextOrigin> TextOrigins = new();
    public Language Language = Language.English;
    /// <summary>The system's language, for a player who never chose one; hosts and tests may pin it.</summary>
    public Func<Language> SystemLanguage = Language.FromSystem;
    /// <summary>Raised after another language's texts are installed and the labels on screen show them.</summary>
    public Action? LanguageChanged;

    // events and counters of the scene
    public Action<bool>? Paused;
    public Action? PopupsCleared;
    public Action? GuidedGameFinished;
    public long PanelsOpened;
}
