/*
 * Keeps the undo button's look in step with the stored undo count and the state of the rewarded
 * video, and acts on presses. Awake ties the click to UseUndo; OnEnable and the countdown in
 * Update call UpdateUI, which copies the count into undoAvailable and sets what is shown and
 * clickable. UseUndo branches on that copy: it either asks GameManager for an undo or starts a
 * video, whose callback adds the item.
 */
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The undo button: shows the undo items held and takes the last move back, or, with none held, offers
/// a rewarded video for one while a video is ready and the network is up.
/// </summary>
public sealed class UndoButton : Component
{
    public const string Placement = "rewardOfUndo";
    public const string ButtonId = "undo";

    // ------------------------------------------------------------------ scene references
    public TextRenderer? Count;
    public SpriteRenderer? undoIcon;
    public SpriteRenderer? videoIcon;
    public UiButton? undoButton;

    // ------------------------------------------------------------------ settings and state
    public float networkCheckTimer = 1f;
    private float _networkCheckTimer = 1f;
    public int undoAvailable;

    /// <summary>Presses that did something (an undo or a video asked for); the protocol reads it.</summary>
    public int Acted { get; private set; }

    protected override void Awake()
    {
        if (undoButton is not null) undoButton.Clicked += UseUndo;
    }

    protected override void OnEnable()
    {
        _networkCheckTimer = networkCheckTimer;
        UpdateUI();
    }

    protected override void Update()
    {
        // The component gets no signal when the network or a video's readiness changes, so it
        // looks again each time the countdown runs out.
        networkCheckTimer -= Runtime.Time.DeltaTime;
        if (networkCheckTimer > 0f) return;
        networkCheckTimer = _networkCheckTimer;
        UpdateUI();
    }

    public void UpdateUI()
    {
        undoAvailable = ItemManager.instance.UndoCount;
        if (Count is not null)
        {
            Count.SetCount(undoAvailable);
            // Shown again before the branch below, since an earlier pass with no items may have
            // hidden it and the first branch returns without touching it.
            Count.Show(true);
        }
        if (undoAvailable >= 1)
        {
            undoIcon.Show(true);
            videoIcon.Show(false);
            SetClickable(true);
            return;
        }
        // With none held, a watchable video puts its badge in place of the count and keeps the
        // button clickable; otherwise the count shows 0 and the button is off.
        var v = CanWatchAdVideo();
        undoIcon.Show(true);
        videoIcon.Show(v);
        Count.Show(!v);
        SetClickable(v);
    }

    private void SetClickable(bool on)
    {
        if (undoButton is not null) undoButton.Interactable = on;
    }

    public bool IsClickable => undoButton?.Interactable ?? false;

    public bool CanWatchAdVideo() => Advertising.IsNetworkReachable(Runtime) && Advertising.IsRewardedAdReady();

    public void UseUndo()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.BlockInput || gm.IsPopupOpen) return;
        if (undoAvailable > 0)
        {
            // Holding items but having no move to take back ends the press here: no video is
            // offered and Acted stays as it was.
            if (!gm.CanUsePowerUp || gm.firstUndoMove is null) return;
            GameEvents.Report(Runtime, "withdraw");
            gm.Undo();
            Acted++;
            return;
        }
        try
        {
            WatchAdVideo();
        }
        catch (Exception e) when (e is not OutOfMemoryException && !Runtime.StrictErrors)
        {
            // Reached only when StrictErrors is off. The button is disabled until the next
            // UpdateUI judges the video again.
            Runtime.Log.Warning("undo video could not start: " + e.Message);
            undoIcon.Show(true);
            videoIcon.Show(false);
            SetClickable(false);
        }
    }

    public void WatchAdVideo()
    {
        // Readiness is asked again because the button's look dates from the last UpdateUI; if the
        // video is gone, the look is refreshed instead.
        if (!Advertising.IsRewardedAdReady())
        {
            UpdateUI();
            return;
        }
        Acted++;
        Advertising.ShowRewardedAd(Placement, OnRewardedAdCompleted);
    }

    public int OnRewardedAdCompleted(string placement)
    {
        // The value "3" is handled as a failure: it is logged, nothing is granted and 0 is
        // returned.
        if (placement == "3")
        {
            Runtime.Log.Warning("RewardedAdCompleted Fail --> " + placement);
            return 0;
        }
        GameManager.instance?.AddUndo();
        GameEvents.Report(Runtime, "videowithdraw");
        return 1;
    }
}
