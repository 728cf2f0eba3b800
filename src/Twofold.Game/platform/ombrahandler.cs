using Twofold.Engine;
using Twofold.Game;

namespace com.dralin.mylib;

#pragma warning disable CS8981 // the native part's class name is fixed, lower case and all

/// <summary>
/// The desktop native part behind the bridge. Analytics reports are appended to "analytics.jsonl" in
/// the data folder and kept for <see cref="TakeEvents"/>; rewarded videos are an overlay in the current
/// scene whose result reaches the bridge as a message on a later frame, as a phone's would.
/// </summary>
public sealed class ombrahandler
{
    public const string EventsFileName = "analytics.jsonl";

    /// <summary>Events kept for draining at most; the oldest go first, the file keeps them all.</summary>
    public const int MaxKeptEvents = 1000;

    /// <summary>How long a rewarded video runs before it can be collected, in real seconds.</summary>
    public const float VideoSeconds = 5f;

    /// <summary>How long a failing video shows before it reports the failure.</summary>
    public const float FailedVideoSeconds = 1f;

    /// <summary>The overlay's buttons, for automation: collect a watched video, close one early.</summary>
    public const string CollectButtonId = "ad.collect";
    public const string CloseButtonId = "ad.close";

    private readonly Runtime _runtime;
    private readonly List<AnalyticsEvent> _events = new();
    private AdBehaviour? _behaviour;
    private bool _appendFailing;

    public ombrahandler(Runtime runtime) => _runtime = runtime;

    /// <summary>The behaviour of every native part without its own; the executable sets it from "--ads" at boot.</summary>
    public static AdBehaviour DefaultBehaviour { get => GameContext.Current.DefaultAds; set => GameContext.SetHostChoice(c => c.DefaultAds = value); }

    /// <summary>This native part's behaviour; setting it overrides <see cref="DefaultBehaviour"/> (tests, the protocol).</summary>
    public AdBehaviour Behaviour
    {
        get => _behaviour ?? DefaultBehaviour;
        set => _behaviour = value;
    }

    public string EventsPath => Path.Combine(_runtime.DataDirectory, EventsFileName);

    /// <summary>The video overlay while one is up.</summary>
    internal RewardedVideoOverlay? Overlay { get; private set; }

    public bool IsShowingVideo => Overlay is { IsDestroyed: false };

    public void report(string eventId) => Record(eventId, null);

    public void report(string key, string value) => Record(key, value);

    public bool prepareAd(string kind) => kind == "reward" && Behaviour.Ready;

    public void rewardAd(string placementId)
    {
        if (IsShowingVideo)
        {
            // the bridge already holds the newer listener; the video on screen answers it
            _runtime.Log.Debug("rewarded video already showing; " + placementId + " waits for it");
            return;
        }
        var behaviour = Behaviour;
        if (!behaviour.Ready)
        {
            _runtime.Log.Debug("rewarded video " + placementId + " not ready");
            Deliver(AdBehaviour.Failed);
            return;
        }
        Overlay = RewardedVideoOverlay.Show(_runtime, placementId, behaviour.Result ?? placementId, behaviour.Fails, Deliver);
    }

    /// <summary>The events reported since the last call, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> TakeEvents()
    {
        var taken = _events.ToArray();
        _events.Clear();
        return taken;
    }

    private void Deliver(string result) => _runtime.Messages.Send(XAndro.BridgeObjectName, XAndro.ResultMessage, result);

    private void Record(string id, string? value)
    {
        var e = new AnalyticsEvent(DateTime.UtcNow, id, value);
        if (_events.Count >= MaxKeptEvents) _events.RemoveAt(0);
        _events.Add(e);
        Append(e);
    }

    private void Append(AnalyticsEvent e)
    {
        // the player can turn the local log off in the settings
        if (_runtime.Settings.GetInt(Twofold.Game.SettingsUI.EventLogKey, 1) == 0) return;
        try
        {
            Directory.CreateDirectory(_runtime.DataDirectory);
            // appended in place, a link would carry the events out of the data folder
            if (AtomicFile.RemoveLink(EventsPath) is { } link)
                _runtime.Log.Warning($"{EventsPath} was a link to {link}; replaced by a file of its own, and {link} is left untouched");
            File.AppendAllText(EventsPath, e.ToJson().ToJsonString() + "\n");
            _appendFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // one warning per spell of failures, not one per event
            if (!_appendFailing) _runtime.Log.Warning($"analytics events not written to {EventsPath}: {ex.Message}");
            _appendFailing = true;
        }
    }
}
