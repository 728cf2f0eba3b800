using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The theme chooser: every offered theme as an entry with its preview and lock. Clicking an entry selects
/// it; the detail line under the entries then offers to apply it, to unlock it with a video, or shows how
/// far the player is from its level.
/// </summary>
public sealed class ThemesPanel : Component
{
    /// <summary>The pause panel's way to the chooser during a game.</summary>
    public const string PauseButton = "pause.themes";
    public const string ApplyButton = "themes.apply";
    public const string VideoButton = "themes.video";
    public const string CloseButton = "themes.close";
    /// <summary>The rewarded video's placement for a theme.</summary>
    public const string VideoPlacement = "rewardOfSkin";
    /// <summary>The bridge report of a theme unlocked by a video, followed by its UID.</summary>
    public const string VideoReport = "unlockskinbyad";

    public List<ThemePanelItem> ThemeItems = new();
    public ThemePanelItem? currentAdItem;

    public TextRenderer? txtName;
    public TextRenderer? txtStatus;
    public ThemePreview? detailPreview;
    public ThemeLockedPanel? lockedPanel;
    public UiButton? apply;
    public UiButton? video;
    public UiButton? close;

    /// <summary>The entry whose details show; the current theme's when the chooser opens.</summary>
    public ThemePanelItem? Selected { get; private set; }

    public bool IsOpen => Owner.ActiveSelf && !PanelFade.IsLeaving(Owner);

    private static ThemeSelector? Selector => Global.instance?.themes;

    public void Show() => Owner.SetActive(true);

    // However it is opened (the HUD, the home screen), it opens on the theme in use.
    protected override void OnEnable()
    {
        InitializeThemes();
        var current = Selector?.GetCurrentTheme();
        Selected = ThemeItems.FirstOrDefault(i => i.Theme is not null && i.Theme.UID == current?.UID);
        UpdateDetail();
        // the keys start on the theme in use, so the arrows go from where the player is
        if (Selected?.btn is { } b) GetComponent<UiFocusScope>()?.Focus(b);
    }

    /// <summary>Opens the chooser on a locked theme, with its unlock progress.</summary>
    public void ShowLocked(Theme theme)
    {
        Show();
        var item = ThemeItems.FirstOrDefault(i => i.Theme == theme);
        if (item is not null) OnThemeClicked(item);
    }

    public void Close() => PanelFade.Hide(Owner);

    public void InitializeThemes()
    {
        var current = Selector?.GetCurrentTheme();
        foreach (var item in ThemeItems) item.UpdateItem(current);
    }

    public void OnThemeClicked(ThemePanelItem item)
    {
        currentAdItem = null;
        foreach (var other in ThemeItems)
        {
            if (ReferenceEquals(other, item)) other.Select();
            else other.UnSelect();
        }
        Selected = item;
        UpdateDetail();
    }

    /// <summary>Applies the selected theme, when it is unlocked.</summary>
    public void OnApply()
    {
        var selector = Selector;
        var theme = Selected?.Theme;
        if (selector is null || theme is null || !selector.ThemeUnlocked(theme)) return;
        selector.SetTheme(theme);
        InitializeThemes();
        UpdateDetail();
    }

    /// <summary>Asks for a video that unlocks the selected video theme; with none ready, says so.</summary>
    public void OnVideo()
    {
        var selector = Selector;
        var item = Selected;
        var theme = item?.Theme;
        if (selector is null || item is null || theme is null || !theme.VideoUnlock || selector.ThemeUnlocked(theme)) return;
        if (!Advertising.IsRewardedAdReady())
        {
            if (txtStatus is not null) txtStatus.Text = I18n.T("themes.novideo");
            return;
        }
        currentAdItem = item;
        Advertising.ShowRewardedAd(VideoPlacement, RewardedAdCompleted);
    }

    /// <summary>The video's result: anything but "3" unlocks and applies the theme it was asked for.</summary>
    public int RewardedAdCompleted(string placement)
    {
        var item = currentAdItem;
        currentAdItem = null;
        if (placement == Advertising.FailedResult)
        {
            Runtime.Log.Warning("RewardedAdCompleted Fail --> " + placement);
            return 0;
        }
        var selector = Selector;
        var theme = item?.Theme;
        if (item is null || selector is null || theme is null) return 0;
        selector.SetTheme(theme);
        new ThemePrefs(Runtime.Settings).SetUnlockedThemes(item.themeUID);
        item.UpdateItem(selector.GetCurrentTheme());
        Runtime.Log.Debug(VideoReport + " " + item.themeUID);
        XAndro.instance?.runJavaReport(VideoReport + item.themeUID);
        if (IsOpen)
        {
            InitializeThemes();
            UpdateDetail();
        }
        return 1;
    }

    /// <summary>What the player can do with the selected theme: apply it, watch for it, or see how far its level is.</summary>
    private void UpdateDetail()
    {
        var selector = Selector;
        var theme = Selected?.Theme;
        var unlocked = theme is not null && selector is not null && selector.ThemeUnlocked(theme);
        var current = theme is not null && selector?.GetCurrentTheme()?.UID == theme.UID;
        detailPreview?.Apply(theme);
        if (txtName is not null) txtName.Text = theme?.themeName ?? "";
        apply?.Owner.SetActive(theme is not null && unlocked && !current);
        video?.Owner.SetActive(theme is not null && !unlocked && theme.VideoUnlock);
        var byLevel = theme is not null && !unlocked && !theme.VideoUnlock;
        if (byLevel) lockedPanel?.Show(theme);
        else lockedPanel?.Hide();
        if (txtStatus is null) return;
        txtStatus.Text = theme is null ? ""
            : current ? I18n.T("themes.inuse")
            : unlocked ? I18n.T("themes.unlock.open")
            : theme.VideoUnlock ? I18n.T("themes.unlock.video")
            : I18n.T("themes.unlock.level", new Dictionary<string, object?> { ["level"] = theme.UnLockLevel });
    }

    // Layout: a title, the entries three to a row, then the detail line and the buttons.
    private const int Columns = 3;
    private const float ItemStepX = 3.6f, ItemStepY = 3.05f, FirstRowY = 6.9f;

    /// <summary>Builds the chooser, closed, under the canvas: one entry per theme of the list, in its order.</summary>
    public static ThemesPanel Build(Runtime rt, Transform canvas, IReadOnlyList<Theme> themes, int order = 40)
    {
        var modal = UiKit.Panel(rt, canvas, "themes", new Vector2(11.4f, 20.6f), order);
        var t = modal.Transform;
        UiKit.Title(rt, t, I18n.T("themes.title"), new Vector2(0, 9.25f), order: order + 10);
        var panel = modal.AddComponent(new ThemesPanel());
        for (var i = 0; i < themes.Count; i++)
        {
            var at = new Vector2((i % Columns - (Columns - 1) / 2f) * ItemStepX, FirstRowY - i / Columns * ItemStepY);
            panel.ThemeItems.Add(ThemePanelItem.Build(rt, t, panel, i, themes[i].UID, at, order + 10));
        }
        var rows = (themes.Count + Columns - 1) / Columns;
        var detailY = FirstRowY - (rows - 1) * ItemStepY - 2f;
        panel.detailPreview = ThemePreview.Build(rt, t, new Vector2(-3.95f, detailY - 0.6f), 2.6f, order + 10);
        panel.txtName = UiKit.Label(rt, t, "Name", "", new Vector2(-2.35f, detailY), 0.6f, order: order + 10, bold: true);
        panel.txtName.Align = TextAlign.Left;
        panel.txtStatus = UiKit.Label(rt, t, "Status", "", new Vector2(-2.35f, detailY - 0.6f), 0.42f, new Color(1, 1, 1, 0.75f), order: order + 10);
        panel.txtStatus.Align = TextAlign.Left;
        panel.lockedPanel = ThemeLockedPanel.Build(rt, t, new Vector2(-2.35f, detailY - 1.2f), 4.6f, panel.detailPreview, order + 10);
        panel.lockedPanel.Hide();
        var buttonsY = detailY - 2.25f;
        panel.apply = UiKit.Button(rt, t, ApplyButton, I18n.T("themes.apply"), new Vector2(-2.6f, buttonsY), new Vector2(4.6f, 1.25f), UiKit.Accent, order + 10);
        panel.video = UiKit.Button(rt, t, VideoButton, I18n.T("themes.video"), new Vector2(-2.6f, buttonsY), new Vector2(4.6f, 1.25f), Color.FromHex("#28B463"), order + 10);
        panel.close = UiKit.Button(rt, t, CloseButton, I18n.T("themes.close"), new Vector2(2.6f, buttonsY), new Vector2(4.6f, 1.25f), UiKit.Quiet, order + 10);
        // the back key leaves the chooser as its close button does
        panel.close.AnswersBack = true;
        panel.apply.Clicked += panel.OnApply;
        panel.video.Clicked += panel.OnVideo;
        panel.close.Clicked += panel.Close;
        UiKit.Finish(modal);
        return panel;
    }
}
