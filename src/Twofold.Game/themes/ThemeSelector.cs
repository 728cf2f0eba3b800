using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The app-wide theme selector: knows the theme in use, stores the player's choice, redraws the cards
/// when the theme changes and then tells the rest of the screen through <see cref="OnThemeSet"/>.
/// </summary>
public sealed class ThemeSelector : Component
{
    /// <summary>How long after a change <see cref="OnThemeSet"/> is raised, so the redrawn cards settle first.</summary>
    public const float ThemeSetDelay = 0.01f;

    /// <summary>Raised shortly after each theme change with the theme in use.</summary>
    public event Action<Theme>? OnThemeSet;

    /// <summary>The template new cards are made from; it is re-themed with the scene's cards.</summary>
    public Template? CardTemplate;
    /// <summary>The theme list; loaded from the "ThemeSettings" asset when the selector is created, unless set before.</summary>
    public ThemeSettings? themeSettings;
    /// <summary>Stored-settings key of the chosen theme's UID.</summary>
    public string saveKey = "Theme";
    public Theme? defaultTheme;
    public Theme? currentTheme;
    /// <summary>Re-apply the current theme on the next frame.</summary>
    public bool refreshTheme;
    /// <summary>UIDs of the themes known to be unlocked.</summary>
    public List<string> unlockedThemes = new();

    private ThemePrefs _prefs = ThemePrefs.None;
    // Kept apart from themeSettings so that an early call does not stop Awake from loading the asset.
    private ThemeSettings? _beforeAwake;

    protected override void Awake()
    {
        themeSettings ??= ThemeSettingsLoader.Load(Runtime.Resources, Runtime.Log);
        _prefs = new ThemePrefs(Runtime.Settings);
        themeSettings.Bind(_prefs, Runtime.Log);
        themeSettings.UnlockProgress = ReadProgress;
        var global = Owner.GetComponent<Global>() ?? Global.instance;
        if (global is not null && ReferenceEquals(global.Runtime, Runtime)) global.themes = this;
        unlockedThemes = _prefs.GetUnlockedThemes(themeSettings);
    }

    protected override void Start()
    {
        var uid = _prefs.HasKey(saveKey) ? _prefs.GetString(saveKey) : GetThemeSettings().defaultThemeUID;
        defaultTheme = GetDefaultTheme();
        if (_prefs.HasKey(saveKey) && !GetThemeSettings().Contains(uid))
        {
            // A choice this build no longer ships: show the default but keep the choice, so a build that
            // has the theme again finds it.
            Runtime.Log.Warning($"the chosen theme '{uid}' is not among the themes; showing the default");
            Apply(defaultTheme, store: false);
            return;
        }
        SetTheme(GetTheme(uid));
    }

    protected override void Update()
    {
        if (!refreshTheme) return;
        // the theme in use again, as it is: a default standing in for a choice this build lacks stays unstored
        Apply(GetCurrentTheme(), store: false);
        refreshTheme = false;
    }

    public void SetTheme(Theme? theme) => Apply(theme, store: true);

    private void Apply(Theme? theme, bool store)
    {
        theme ??= GetDefaultTheme();
        if (theme is null) return;
        if (store)
        {
            // While the built-in theme stands in for a broken asset, the player's stored choice is kept for when it is mended.
            if (!GetThemeSettings().IsFallback) _prefs.SetString(saveKey, theme.UID);
            _prefs.SetUnlockedThemes(theme.UID);
        }
        defaultTheme ??= GetDefaultTheme();
        currentTheme = theme;
        RedrawCards();
        StartRoutine(RaiseThemeSet());
    }

    private readonly List<Card> _cards = new();

    /// <summary>Redraws every card of the scene in the new theme (cards made later theme themselves).</summary>
    private void RedrawCards()
    {
        _cards.Clear();
        Runtime.FindObjectsOfType(_cards, includeInactive: true);
        foreach (var card in _cards) UpdateCard(card);
        _cards.Clear();
    }

    /// <summary>Redraws one card: its theme parts, and its number when it shows one.</summary>
    public void UpdateCard(Card card)
    {
        if (card.value > 0) card.UpdateValue();
        else card.UpdateTheme();
    }

    private IEnumerator<WaitFor> RaiseThemeSet()
    {
        yield return WaitFor.Seconds(ThemeSetDelay);
        var handlers = OnThemeSet;
        if (handlers is null) yield break;
        var theme = GetCurrentTheme();
        if (theme is null) yield break;
        Runtime.Log.Debug("Called On Theme Set");
        handlers(theme);
    }

    public Theme? GetCurrentTheme()
    {
        if (currentTheme is not null) return currentTheme;
        var theme = GetTheme(_prefs.GetString(saveKey));
        defaultTheme ??= GetDefaultTheme();
        currentTheme = theme;
        return currentTheme;
    }

    public Theme? GetTheme(string themeUID) => GetThemeSettings().GetTheme(themeUID);

    public Theme? GetDefaultTheme() => GetThemeSettings().GetDefaultTheme();

    /// <summary>The theme list; the built-in one until the selector has been created on an object.</summary>
    public ThemeSettings GetThemeSettings() => themeSettings ?? (_beforeAwake ??= ThemeSettingsLoader.BuiltIn());

    /// <summary>Applies the current theme again on the next frame (for screen parts made after theming).</summary>
    public void Refresh() => refreshTheme = true;

    // ------------------------------------------------------------ unlocks

    /// <summary>A video theme is open once its video was watched; any other once the player's level reaches it.</summary>
    public bool ThemeUnlocked(Theme theme) =>
        theme.VideoUnlock ? _prefs.IsUnlockedTheme(theme.UID) : !theme.IsLocked();

    /// <summary>
    /// A theme that a level-up has just opened and nobody has announced, chosen or marked yet. Themes open
    /// from the first level were never reached by a level-up, so they are never news.
    /// </summary>
    public bool IsNewUnlockedTheme(Theme theme)
    {
        if (theme.VideoUnlock || theme.IsLocked() || theme.UnLockLevel <= 1) return false;
        return !_prefs.IsUnlockedTheme(theme.UID);
    }

    /// <summary>
    /// After a level-up: every theme it opened is announced through the popup queue, one panel after
    /// another in list order, and marked so it is announced only once.
    /// </summary>
    public void CheckNewThemeUnlocked()
    {
        var added = new List<Theme>();
        foreach (var theme in GetThemeSettings().Themes)
        {
            if (!IsNewUnlockedTheme(theme) || unlockedThemes.Contains(theme.UID)) continue;
            unlockedThemes.Add(theme.UID);
            added.Add(theme);
        }
        if (added.Count == 0) return;
        foreach (var theme in added) PopupManager.instance?.ShowThemeUnlockPanel(theme);
        foreach (var uid in unlockedThemes) _prefs.SetUnlockedThemes(uid);
    }

    /// <summary>The counters behind the locked-theme progress: games finished, total and game score, level.</summary>
    private int ReadProgress(UnlockType requirement)
    {
        var gm = GameManager.instance;
        return requirement switch
        {
            UnlockType.session => Global.GetGameSession(),
            UnlockType.scoreTotal => gm is not null ? PrefsManager.ToStored(gm.totalScore) : _prefs.GetTotalScore(),
            UnlockType.scoreGame => gm is not null ? PrefsManager.ToStored(gm.GetScore()) : 0,
            UnlockType.level => LevelSystem.instance is { IsDestroyed: false } levels ? levels.CurrentLevel : _prefs.GetLevel(),
            _ => 0,
        };
    }
}
