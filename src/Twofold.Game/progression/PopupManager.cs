using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Shows the moments that want the player's whole attention one at a time: 2048 celebrations first,
/// then chain rewards, level-ups, theme unlocks and new special cards, whatever order they were asked
/// for in. A request that finds nothing showing shows at once.
/// </summary>
public sealed class PopupManager : Component
{
    public static PopupManager? instance { get => GameContext.Current.PopupManager; set => GameContext.Current.PopupManager = value; }

    public LevelUpPanel? LevelUpPanel;
    public PowerUpPanel? PowerUpPanel;
    public ThemeUnlockPanel? themeUnlockPanel;
    /// <summary>The item-reward popup.</summary>
    public PopUp? popUp;

    public bool EnableLevelUpPopups = true;
    public bool IsPaused;

    /// <summary>Panels waiting or on screen, one entry per request.</summary>
    public readonly List<PopupPanel> PendingPopups = new();
    public readonly List<Card> PendingVisualization = new();
    public readonly List<Theme> PendingThemes = new();
    public readonly List<Dictionary<int, Action?>> PendingItems = new();

    /// <summary>Raised when the queue is found empty.</summary>
    public static event Action? OnPopupsCleared
    {
        add => GameContext.Current.PopupsCleared += value;
        remove => GameContext.Current.PopupsCleared -= value;
    }

    public bool CanPause => PendingPopups.Count == 0;

    public bool IsIdle => PendingVisualization.Count == 0 && PendingItems.Count == 0 && PendingPopups.Count == 0;

    // chain rewards asked for but not yet due: the board is not at rest until they show
    private int _itemsDue;

    protected override void Awake()
    {
        instance = this;
        if (LevelUpPanel is not null) LevelUpPanel.Type = PopupType.LevelUp;
        if (PowerUpPanel is not null) PowerUpPanel.Type = PopupType.PowerUP;
        if (themeUnlockPanel is not null) themeUnlockPanel.Type = PopupType.ThemeUnlock;
    }

    protected override void OnEnable() => GUIMan.OnPause += OnPause;

    protected override void Start()
    {
        // a chain reward the last session earned but never collected is offered again
        var due = PrefsManager.PendingItemReward.Get();
        if (due > 0 && !FTE.IsFTE) ShowItemPopUpLater(Card.ChainRewardDelay, due, static () => { });
    }

    protected override void OnDisable() => GUIMan.OnPause -= OnPause;

    protected override void OnDestroy()
    {
        GUIMan.OnPause -= OnPause;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ------------------------------------------------------------------ requests

    public void ShowLevelUpPanel(CardType type)
    {
        var panel = LevelUpPanel;
        if (!EnableLevelUpPopups || panel is null) return;
        panel.SetData(type);
        Enqueue(panel);
    }

    public void ShowPowerupPanel(CardType type)
    {
        var panel = PowerUpPanel;
        if (panel is null) return;
        panel.Set(type);
        Enqueue(panel);
    }

    public void ShowThemeUnlockPanel(Theme theme)
    {
        var panel = themeUnlockPanel;
        if (panel is null) return;
        var idle = IsIdle;
        // a panel already up keeps the theme it shows; the new one waits in PendingThemes
        if (idle) panel.Set(theme);
        PendingThemes.Add(theme);
        PendingPopups.Add(panel);
        if (idle) panel.Show();
    }

    /// <summary>The introduction of this kind already waits or shows.</summary>
    public bool IntroductionPending(CardType type) =>
        PowerUpPanel is { } panel && panel.PowerUpType == type && PendingPopups.Contains(panel);

    private void Enqueue(PopupPanel panel)
    {
        var idle = IsIdle;
        PendingPopups.Add(panel);
        if (idle) panel.Show();
    }

    /// <summary>A card reached 2048: its celebration runs now if nothing else is showing, else in turn.</summary>
    public void ShowVisual2048(Card card)
    {
        if (card.box2d is not null) card.box2d.Enabled = false;
        var idle = IsIdle;
        PendingVisualization.Add(card);
        if (idle) card.Visualize2048();
    }

    public void ShowItemPopUp(int value, Action? callback)
    {
        var idle = IsIdle;
        PendingItems.Add(new Dictionary<int, Action?> { [value] = callback });
        if (idle) popUp?.Show(value, callback);
    }

    /// <summary>A long chain's reward, asked for a moment after the chain ends unless the popup is up by then.</summary>
    public void ShowItemPopUpLater(float seconds, int value, Action? callback)
    {
        // earned from here: stored with the position the chain leaves, until it is collected
        if (PrefsManager.PendingItemReward.Get() == 0) PrefsManager.PendingItemReward.Set(value);
        _itemsDue++;
        StartRoutine(ItemPopUpAfter(seconds, value, callback));
    }

    private IEnumerator<WaitFor> ItemPopUpAfter(float seconds, int value, Action? callback)
    {
        yield return WaitFor.Seconds(seconds);
        _itemsDue--;
        if (popUp is { IsOpen: true }) yield break;
        ShowItemPopUp(value, callback);
    }

    // ------------------------------------------------------------------ completions

    public void OnHide(PopupPanel panel)
    {
        PendingPopups.Remove(panel);
        AfterClose();
    }

    /// <summary>Between one popup going and the next coming: the first has faded out, and a moment more.</summary>
    public const float BreathSeconds = Motion.PanelSeconds + 0.15f;

    private bool _breathing;

    // The next popup waits for the last one to be gone, so two are never on screen together.
    private void AfterClose()
    {
        PendingVisualization.RemoveAll(c => c.IsDestroyed);
        if (IsIdle) CheckQueue();
        else if (!_breathing) StartRoutine(Breath());
    }

    private IEnumerator<WaitFor> Breath()
    {
        _breathing = true;
        yield return WaitFor.Seconds(BreathSeconds);
        _breathing = false;
        CheckQueue();
    }

    public void OnComplete(Card card)
    {
        PendingVisualization.Remove(card);
        CheckQueue();
    }

    /// <summary>The reward is done: any further item popups waiting are dropped with it.</summary>
    public void OnCompleteItems()
    {
        PendingItems.Clear();
        if (PrefsManager.PendingItemReward.Has()) PrefsManager.PendingItemReward.Delete();
        AfterClose();
    }

    public void OnPause(bool paused)
    {
        IsPaused = paused;
        if (!paused) CheckQueue();
    }

    /// <summary>The one place that starts what waits next.</summary>
    public void CheckQueue()
    {
        // cards that vanished meanwhile (a restart, a bomb) must not stall the queue
        PendingVisualization.RemoveAll(c => c.IsDestroyed);
        if (PendingVisualization.Count > 0)
        {
            PendingVisualization[0].Visualize2048();
            return;
        }
        if (PendingItems.Count > 0)
        {
            foreach (var (value, callback) in PendingItems[0])
            {
                popUp?.Show(value, callback);
                break;
            }
            return;
        }
        if (PendingPopups.Count == 0)
        {
            GameContext.Of(Runtime).PopupsCleared?.Invoke();
            return;
        }
        if (Pending(PopupType.LevelUp) is { } levelUp) levelUp.Show();
        else if (Pending(PopupType.ThemeUnlock) is { } theme)
        {
            if (PendingThemes.Count > 0) themeUnlockPanel?.Set(PendingThemes[0]);
            theme.Show();
        }
        else Pending(PopupType.PowerUP)?.Show();
    }

    private PopupPanel? Pending(PopupType type)
    {
        foreach (var p in PendingPopups)
            if (p.Type == type) return p;
        return null;
    }

    // ------------------------------------------------------------------ what the headless host waits for

    /// <summary>The popup on screen, if one is.</summary>
    public Component? OnScreen
    {
        get
        {
            if (popUp is { IsOpen: true }) return popUp;
            foreach (var p in PendingPopups)
                if (PanelFade.IsShown(p.Owner)) return p;
            return null;
        }
    }

    /// <summary>
    /// A popup is up and still: it waits for the player's press, and the celebrations queued behind it
    /// wait with it.
    /// </summary>
    public bool WaitsForPlayer => OnScreen switch
    {
        ItemRewardPopup p => !p.IsFlying,
        PopupPanel p => !Animates(p),
        _ => false,
    };

    /// <summary>Something of the queue plays out by itself: a reward on its way, icons flying, a panel coming up, a celebration.</summary>
    public bool IsAnimating
    {
        get
        {
            if (_itemsDue > 0 || _breathing) return true;
            var shown = OnScreen;
            if (shown is ItemRewardPopup p) return p.IsFlying;
            if (shown is PopupPanel panel) return Animates(panel);
            return PendingVisualization.Exists(c => !c.IsDestroyed);
        }
    }

    private static bool Animates(PopupPanel p) => p is LevelUpPanel { IsAnimating: true } or PowerUpPanel { IsAnimating: true };

    /// <summary>The popup on screen first, then those waiting, each by its kind; for the protocol.</summary>
    public List<string> Describe()
    {
        var list = new List<string>();
        var shown = OnScreen;
        if (shown is not null) list.Add(KindOf(shown));
        // a celebration under way is on screen too
        else if (PendingVisualization.Count > 0) list.Add(Visual2048Kind);
        var celebrations = PendingVisualization.Count - (shown is null && PendingVisualization.Count > 0 ? 1 : 0);
        for (var i = 0; i < celebrations; i++) list.Add(Visual2048Kind);
        var items = PendingItems.Count - (shown is ItemRewardPopup ? 1 : 0);
        for (var i = 0; i < items; i++) list.Add(ItemRewardKind);
        var waiting = new List<PopupPanel>(PendingPopups);
        if (shown is PopupPanel sp) waiting.Remove(sp);
        foreach (var type in new[] { PopupType.LevelUp, PopupType.ThemeUnlock, PopupType.PowerUP })
            foreach (var p in waiting)
                if (p.Type == type) list.Add(KindOf(p));
        return list;
    }

    public const string LevelUpKind = "levelup", ItemRewardKind = "itemreward", PowerUpKind = "powerup", ThemeUnlockKind = "themeunlock", Visual2048Kind = "visual2048";

    private static string KindOf(Component c) => c switch
    {
        ItemRewardPopup => ItemRewardKind,
        PopupPanel { Type: PopupType.LevelUp } => LevelUpKind,
        PopupPanel { Type: PopupType.PowerUP } => PowerUpKind,
        PopupPanel { Type: PopupType.ThemeUnlock } => ThemeUnlockKind,
        _ => Visual2048Kind,
    };
}
