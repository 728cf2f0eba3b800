using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The refresh button: re-deals both cards of the deck. The player holds at most two refreshes; with
/// none left the button offers a rewarded video for one.
/// </summary>
public sealed class CardRefresh : Component
{
    public const string Placement = "rewardOfCardRefresh";
    public const string ButtonId = "refresh";
    public const int MaxRefresh = 2;

    // ------------------------------------------------------------------ scene references
    public SpriteRenderer? background;
    public SpriteRenderer? cardRefreshIcon;
    public SpriteRenderer? cardVideoIcon;
    public TextRenderer? cardRefreshCount;
    public UiButton? boxCollider;
    public LevelSystem? levelSystem;

    // ------------------------------------------------------------------ settings and state
    public float networkCheckTimer = 1f;
    public bool enableCardRefresh;
    public bool canWatchAdVideo;
    private int _refreshAvailable;
    private Routine? _redraw;

    /// <summary>Refreshes left, stored within 0..2; a player who never had the key has one.</summary>
    public int refreshAvailable
    {
        get => _refreshAvailable = PrefsManager.Avail.Get();
        set
        {
            _refreshAvailable = value;
            PrefsManager.Avail.Set(value);
        }
    }

    /// <summary>Presses that did something (a re-deal or a video asked for); the protocol reads it.</summary>
    public int Acted { get; private set; }

    protected override void Awake()
    {
        if (boxCollider is not null) boxCollider.Clicked += OnRefreshClick;
    }

    protected override void Start()
    {
        enableCardRefresh = true;
        boxCollider?.Owner.SetActive(true);
        _redraw = StartRoutine(Redraw());
        levelSystem ??= LevelSystem.instance;
        if (levelSystem is not null) levelSystem.onLevelUp += OnLevelUp;
        UpdateUI();
    }

    protected override void OnDestroy()
    {
        StopRoutine(_redraw);
        if (levelSystem is not null) levelSystem.onLevelUp -= OnLevelUp;
    }

    private IEnumerator<WaitFor> Redraw()
    {
        while (enableCardRefresh)
        {
            yield return WaitFor.Seconds(networkCheckTimer);
            UpdateUI();
        }
    }

    public void OnLevelUp() { }

    public void OnRefreshClick()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.BlockInput || gm.IsPopupOpen) return;
        if (refreshAvailable >= 1)
        {
            // a deck still dealing or a card in hand has nothing settled to re-deal
            if (!gm.CanRefreshDeck) return;
            FTE.instance.FinishRefreshFTE();
            GameEvents.Report(Runtime, "change");
            gm.RandomCards();
            refreshAvailable -= 1;
            Acted++;
            UpdateUI();
            return;
        }
        if (!canWatchAdVideo) return;
        try
        {
            WatchAdVideo();
        }
        catch (Exception e) when (e is not OutOfMemoryException && !Runtime.StrictErrors)
        {
            Runtime.Log.Warning("refresh video could not start: " + e.Message);
            cardRefreshIcon.Show(true);
            cardVideoIcon.Show(false);
        }
    }

    public void WatchAdVideo()
    {
        if (canWatchAdVideo)
        {
            Acted++;
            Advertising.ShowRewardedAd(Placement, OnRewardedAdCompleted);
        }
        UpdateUI();
    }

    public int OnRewardedAdCompleted(string result)
    {
        if (result == "3")
        {
            Runtime.Log.Warning("OnRewardedAdCompleted Fail --> " + result);
            return 0;
        }
        // a success, not a warning: standard error stays for what went wrong
        Runtime.Log.Debug("complete");
        refreshAvailable += 1;
        GameEvents.Report(Runtime, "videochange");
        return 1;
    }

    /// <summary>The item popup's reward: one more refresh, up to two.</summary>
    public void AddCount()
    {
        refreshAvailable += 1;
        UpdateUI();
    }

    public void UpdateUI()
    {
        var n = refreshAvailable;
        cardRefreshCount.SetCount(n);
        if (n >= 1)
        {
            cardRefreshIcon.Show(true);
            cardRefreshCount.Show(true);
            cardVideoIcon.Show(false);
            return;
        }
        canWatchAdVideo = Advertising.IsRewardedAdReady();
        cardRefreshIcon.Show(true);
        cardVideoIcon.Show(canWatchAdVideo);
        if (cardRefreshCount is not null)
        {
            cardRefreshCount.Text = "0";
            cardRefreshCount.Show(!canWatchAdVideo);
        }
    }
}
