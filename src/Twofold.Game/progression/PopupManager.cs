using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The queue of celebrations and panels. 2048 celebrations always come first. This holds the
/// celebration branch; the reward and level panels join the queue when they are built.
/// </summary>
public sealed class PopupManager : Component
{
    public static PopupManager? instance;

    /// <summary>Level-ups show their panel; the developer panel can turn it off for long test runs.</summary>
    public static bool EnableLevelUpPopups = true;

    public readonly List<Card> PendingVisualization = new();
    public readonly List<Dictionary<int, Action?>> PendingItems = new();
    public readonly List<object> PendingPopups = new();
    /// <summary>Themes waiting for the theme-unlock panel, first to be shown first.</summary>
    public readonly List<Theme> PendingThemes = new();

    public ThemeUnlockPanel? themeUnlockPanel;

    /// <summary>Raised when the queue has run dry.</summary>
    public event Action? OnPopupsCleared;

    public bool IsIdle => PendingVisualization.Count == 0 && PendingItems.Count == 0 && PendingPopups.Count == 0;

    protected override void Awake()
    {
        instance = this;
        if (themeUnlockPanel is not null) themeUnlockPanel.Type = PopupType.ThemeUnlock;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>A card reached 2048: its celebration runs now if nothing else is showing, else in turn.</summary>
    public void ShowVisual2048(Card card)
    {
        if (card.box2d is not null) card.box2d.Enabled = false;
        var idle = IsIdle;
        PendingVisualization.Add(card);
        if (idle) card.Visualize2048();
    }

    /// <summary>A level-up, with the special kind it opens (normal when none). The level bar shows it for now.</summary>
    public void ShowLevelUpPanel(CardType type) => Runtime.Log.Debug("level up, opening " + type);

    /// <summary>A theme was unlocked: its panel shows now if nothing else is showing, else in turn.</summary>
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

    /// <summary>A queued panel has closed: show what waits next.</summary>
    public void OnHide(PopupPanel panel)
    {
        PendingPopups.Remove(panel);
        CheckQueue();
    }

    /// <summary>The celebrated card is gone: show what waits next.</summary>
    public void OnComplete(Card card)
    {
        PendingVisualization.Remove(card);
        CheckQueue();
    }

    public void CheckQueue()
    {
        // drop cards that vanished meanwhile (a restart, a bomb), so the queue cannot stall on them
        PendingVisualization.RemoveAll(c => c.IsDestroyed);
        if (PendingVisualization.Count > 0)
        {
            PendingVisualization[0].Visualize2048();
            return;
        }
        if (PendingItems.Count > 0) return;
        if (PendingPopups.Count == 0)
        {
            OnPopupsCleared?.Invoke();
            return;
        }
        if (themeUnlockPanel is not null && PendingPopups.Contains(themeUnlockPanel))
        {
            if (PendingThemes.Count > 0) themeUnlockPanel.Set(PendingThemes[0]);
            themeUnlockPanel.Show();
        }
    }
}
