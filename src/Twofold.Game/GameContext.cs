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
    public static GameContext Detached => RuntimeServices.Detached.GetOrAdd(static () => new GameContext());

    /// <summary>The context of <paramref name="runtime"/>, made on first use.</summary>
    public static GameContext Of(Runtime runtime) => runtime.Services.Get<GameContext>() ?? runtime.Services.Set(FromHost());

    public GameContext() => GuidedGameFinished = FTE.OnGuidedGameFinished;

    // What the host chose before the runtime was up (the ad behaviour, the social service, who shows a
    // replay) carries over, as the executable and the tests set them before booting.
    private static GameContext FromHost()
    {
        var host = Detached;
        return new GameContext
        {
            DefaultAds = host.DefaultAds, SocialFactory = host.SocialFactory, WatchRequested = host.WatchRequested,
            DealClock = host.DealClock, DemoRequested = host.DemoRequested,
        };
    }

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
    public Runtime? GlobalRuntime;
    internal readonly Dictionary<Type, Component> Singletons = new();

    // the board
    public int HighestValue = 1;
    internal readonly List<GameManager.ForcedCard> ForcedCards = new();
    public int GameSessions;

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

    // the data folder and the stored settings
    public string DataPath = Path.Combine(Path.GetTempPath(), "twofold-data");
    public Log SaveLog = new();
    public DataWriter? SaveWriter;
    private StoredSettings? _store;
    // made only when asked for: boot sets the runtime's own before anything reads it
    public StoredSettings Store
    {
        get => _store ??= PrefsManager.MemoryStore();
        set => _store = value;
    }
    public Func<string> DeviceId = static () => "device";
    public Action<string, string>? SendEvent;

    // replays, services, texts
    public ReplayRecorder? Recorder;
    public Action<string>? WatchRequested;
    public Action? DemoRequested;
    public AdBehaviour DefaultAds = new(true);
    public Func<Runtime, ISocialService> SocialFactory = static rt => new LocalSocialService(rt);
    public Dictionary<string, string?> Texts = new(StringComparer.Ordinal);

    // events and counters of the scene
    public Action<bool>? Paused;
    public Action? PopupsCleared;
    public Action? GuidedGameFinished;
    public long PanelsOpened;
}
