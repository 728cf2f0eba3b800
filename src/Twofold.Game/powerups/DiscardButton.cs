using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The discard pile: the current card can be thrown here instead of onto a column. Each discard uses a
/// slot; a full pile takes no more. Slots come back all at once when a 1024 or more is cleared, one at a
/// time for a stored discard item or a rewarded video, and one when a discard is undone.
/// </summary>
public sealed class DiscardButton : Component
{
    public const string Placement = "rewardOfDiscard";
    /// <summary>The pile's control: a tap on it spends a stored item or offers a video for a used slot.</summary>
    public const string ButtonId = "discard";

    /// <summary>A used slot's marker; a free one has the same colour, clear.</summary>
    public static readonly Color UsedColor = new(235f / 255f, 97f / 255f, 0f, 1f);
    public static readonly Color FreeColor = new(235f / 255f, 97f / 255f, 0f, 0f);

    // ------------------------------------------------------------------ scene references
    public SceneObject?[] itemIcos = Array.Empty<SceneObject?>();
    public TextRenderer?[] itemCounts = Array.Empty<TextRenderer?>();
    public SpriteRenderer[] sR = Array.Empty<SpriteRenderer>();
    public SpriteRenderer?[] xIcons = Array.Empty<SpriteRenderer?>();
    public SpriteRenderer? border;
    public SpriteRenderer? cardDropGlow;
    public TextRenderer? discardText;
    public BoxCollider2D? box;
    public UiButton? button;
    public string xSprite = Sprites.IconClose;
    public string videoSprite = Sprites.IconVideo;

    /// <summary>The pile's hit box at rest, and the smaller, lower one it takes while a card is dragged.</summary>
    public Vector2 originOffset, originSize = Vector2.One, dragOffset, dragSize = Vector2.One;

    // ------------------------------------------------------------------ settings
    public float discardTime = 1f;
    public bool clickable;
    public bool limitRewardVideo;
    public float networkCheckTimer = 1f;
    public string rewardAdWatchedID = PrefsManager.DiscardCount.Name;

    // ------------------------------------------------------------------ state
    public int count;
    public int limit = 2;
    public bool discardable = true;
    public int rewardAdWatchLimit = 2;
    public int rewardAdWatched;
    private float _networkCheckTimer = 1f;
    private int _discardCount;

    /// <summary>Stored discard items; a player who never had the key has one.</summary>
    public int DiscardCount
    {
        get => _discardCount = PrefsManager.DiscardItem.Get();
        set
        {
            _discardCount = value;
            PrefsManager.DiscardItem.Set(value);
        }
    }

    protected override void Awake()
    {
        limit = sR.Length;
        foreach (var ico in itemIcos) ico?.SetActive(false);
        if (button is not null) button.Clicked += OnTap;
    }

    protected override void Start()
    {
        _networkCheckTimer = networkCheckTimer;
        if (LevelSystem.instance is { } levels) levels.onLevelUp += OnLevelUp;
        if (GameManager.instance is { } gm) gm.onGameReset += OnGameReset;
        if (Runtime.Settings.HasKey(rewardAdWatchedID)) rewardAdWatched = Runtime.Settings.GetInt(rewardAdWatchedID);
        RewardLimitCheck();
        RewardVideoSpriteCheck();
    }

    protected override void OnDestroy()
    {
        if (LevelSystem.instance is { } levels) levels.onLevelUp -= OnLevelUp;
        if (GameManager.instance is { } gm) gm.onGameReset -= OnGameReset;
    }

    protected override void Update()
    {
        networkCheckTimer -= Runtime.Time.DeltaTime;
        if (networkCheckTimer > 0f) return;
        networkCheckTimer = _networkCheckTimer;
        RewardVideoSpriteCheck();
    }

    // ------------------------------------------------------------------ discarding

    public bool IsDeplete() => count >= limit;

    public int GetCount() => count;

    /// <summary>Throws the card away; false during the cool-down or on a full pile.</summary>
    public bool Discard(Transform card)
    {
        if (!discardable || !Deplete()) return false;
        GameEvents.Report(Runtime, "fold");
        RewardLimitCheck();
        discardable = false;
        Runtime.Destroy(card.Owner);
        StartRoutine(CoolDown());
        RewardVideoSpriteCheck();
        FTE.instance.FinishDiscardFTE();
        return true;
    }

    private IEnumerator<WaitFor> CoolDown()
    {
        yield return WaitFor.Seconds(discardTime);
        discardable = true;
    }

    /// <summary>Uses one slot; false when the pile is full.</summary>
    public bool Deplete()
    {
        if (count >= limit) return false;
        SetMarker(count, used: true);
        count += 1;
        if (count >= limit && clickable && box is not null) box.Enabled = false;
        return true;
    }

    /// <summary>Gives one slot back.</summary>
    public void Replenish()
    {
        if (count < 1) return;
        count -= 1;
        SetMarker(count, used: false);
        if (box is not null) box.Enabled = true;
        RewardVideoSpriteCheck();
    }

    /// <summary>Every slot back: a 1024 or more has left the board.</summary>
    public void FullReplenish()
    {
        while (count > 0)
        {
            count -= 1;
            SetMarker(count, used: false);
            Replenish();
        }
        if (box is not null) box.Enabled = true;
    }

    /// <summary>Uses slots until <paramref name="c"/> are used or the pile is full (a saved game coming back).</summary>
    public void LoadIn(int c)
    {
        while (count < c && Deplete()) { }
        RewardVideoSpriteCheck();
    }

    private void SetMarker(int slot, bool used)
    {
        if (slot >= 0 && slot < sR.Length) sR[slot].Color = used ? UsedColor : FreeColor;
    }

    // ------------------------------------------------------------------ refills

    /// <summary>
    /// A tap on the pile. With <see cref="clickable"/> it also throws the current card here, carried as a
    /// drag would carry it, so that it is a move like a drop: snapshot, sound and a new deal.
    /// </summary>
    private void OnTap()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.BlockInput || gm.IsPopupOpen || gm.IsDeadEnd) return;
        if (clickable && count < limit) gm.PlayOnPile();
        if (count > 0 && CanWatchAdVideo()) WatchRewardVideo();
    }

    /// <summary>Frees one used slot: for a stored item when one is held, else for a rewarded video.</summary>
    public void WatchRewardVideo()
    {
        // a refill is a use of the pile too: its hint has done its work
        FTE.instance.FinishDiscardFTE();
        if (DiscardCount >= 1)
        {
            DiscardCount -= 1;
            OnAdComplete();
            RefillsStarted++;
            return;
        }
        if (Advertising.IsRewardedAdReady())
        {
            Advertising.ShowRewardedAd(Placement, OnRewardedAdCompleted);
            RefillsStarted++;
            return;
        }
        Runtime.Log.Warning("Reward video not available");
    }

    /// <summary>A refill was started (an item spent or a video asked for); the protocol reads it.</summary>
    public int RefillsStarted { get; private set; }

    public bool CanWatchAdVideo() => Advertising.IsRewardedAdReady() || DiscardCount > 0;

    public int OnRewardedAdCompleted(string result)
    {
        if (result == "3")
        {
            Runtime.Log.Warning("RewardedAdCompleted Fail --> " + result);
            return 0;
        }
        OnAdComplete();
        GameEvents.Report(Runtime, "videofold");
        Runtime.Log.Debug("OnRewardedAdCompleted");
        return 1;
    }

    /// <summary>One used slot back, counted as a refill since the last level-up.</summary>
    public void OnAdComplete()
    {
        if (count > 0) count -= 1;
        rewardAdWatched += 1;
        Runtime.Settings.SetInt(rewardAdWatchedID, rewardAdWatched);
        SetMarker(count, used: false);
        if (count < xIcons.Length && xIcons[count] is { } x) x.Sprite = xSprite;
        if (count < itemIcos.Length) itemIcos[count]?.SetActive(false);
        RewardVideoSpriteCheck();
    }

    /// <summary>The item popup's reward: one more stored discard item.</summary>
    public void AddCount()
    {
        DiscardCount += 1;
        RewardVideoSpriteCheck();
    }

    /// <summary>
    /// A used slot shows an item icon with the count while items are stored, a video icon while only a
    /// video can free it, and a cross otherwise. Free slots show nothing.
    /// </summary>
    public void RewardVideoSpriteCheck()
    {
        for (var i = 0; i < xIcons.Length; i++)
        {
            if (xIcons[i] is not { } x) continue;
            x.Sprite = xSprite;
            x.Enabled = i < count;
        }
        foreach (var ico in itemIcos) ico?.SetActive(false);
        var n = limitRewardVideo ? Math.Min(rewardAdWatchLimit, count) : count;
        var items = DiscardCount;
        if (items >= 1)
        {
            for (var i = 0; i < n && i < xIcons.Length; i++)
            {
                if (xIcons[i] is { } x) x.Enabled = false;
                if (i < itemIcos.Length) itemIcos[i]?.SetActive(true);
                if (i < itemCounts.Length && itemCounts[i] is { } label)
                {
                    label.SetCount(items);
                    // one number is enough: only the first slot shows it
                    label.Enabled = i == 0;
                }
            }
        }
        else if (n > 0 && CanWatchAdVideo())
        {
            for (var i = 0; i < n && i < xIcons.Length; i++)
                if (xIcons[i] is { } x) x.Sprite = videoSprite;
        }
    }

    public void RewardLimitCheck() => rewardAdWatchLimit = 2;

    // ------------------------------------------------------------------ the drag

    /// <summary>Small and low while a card is dragged, so a card carried past the pile does not land there.</summary>
    public void changeCollider(bool isOrigin)
    {
        if (box is null) return;
        box.Offset = isOrigin ? originOffset : dragOffset;
        box.Size = isOrigin ? originSize : dragSize;
    }

    protected override void OnContactBegin(BoxCollider2D other)
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.isDragging || !ReferenceEquals(gm.targetShape, other.Owner) || count >= limit) return;
        if (cardDropGlow is not null) cardDropGlow.Enabled = true;
        GameSound.Play(Runtime, GameSound.Outerglow4);
    }

    protected override void OnContactEnd(BoxCollider2D other) => HideGlow();

    public void HideGlow()
    {
        if (cardDropGlow is not null) cardDropGlow.Enabled = false;
    }

    // ------------------------------------------------------------------ resets

    public void OnGameReset()
    {
        rewardAdWatched = 0;
        Runtime.Settings.SetInt(rewardAdWatchedID, 0);
    }

    public void OnLevelUp()
    {
        OnGameReset();
        RewardLimitCheck();
    }
}
