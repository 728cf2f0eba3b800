using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Player level, experience within the level and the points collected toward the special cards, and the
/// choice of the kind of each dealt card. Merges hand it their points; enough of them raise the level by one.
/// </summary>
public sealed class LevelSystem : Component, ISpecialKindTally
{
    public static LevelSystem? instance { get => GameContext.Current.LevelSystem; set => GameContext.Current.LevelSystem = value; }

    public const string UndoCardKey = "undo_card";
    public const string WildCardKey = "wild_card";
    public const string BombyCardKey = "bomby_card";

    /// <summary>Points that bring the first card of each special kind, times the game multiplier.</summary>
    public const int IntroductionPoints = 500;

    /// <summary>Experience marks reported once per device and level, highest first.</summary>
    public static readonly int[] Milestones = { 2000, 1000, 500, 200, 100 };

    public const string LevelEvent = "high_level";

    /// <summary>The player's level; 0 until a game has been loaded.</summary>
    public int CurrentLevel;
    /// <summary>Experience gathered in the current level.</summary>
    public int XPCount;

    public int UndoUnLockLevel = RuleSettings.Defaults.Undo.UnlockLevel;
    public int WildUnlockLevel = RuleSettings.Defaults.Wild.UnlockLevel;
    public int BombyUnlockLevel = RuleSettings.Defaults.Bomby.UnlockLevel;

    // Undo cards come twice as often as wild ones: an undo is the power-up new players miss most.
    public int UndoSpawnInPoints = RuleSettings.Defaults.Undo.SpawnInPoints;
    public int WildSpawnInPoints = RuleSettings.Defaults.Wild.SpawnInPoints;
    public int BombySpawnInPoints = RuleSettings.Defaults.Bomby.SpawnInPoints;

    public int UndoPrecentage = RuleSettings.Defaults.Undo.Percentage;
    public int WildPercentage = RuleSettings.Defaults.Wild.Percentage;
    public int BombyPercentage = RuleSettings.Defaults.Bomby.Percentage;

    public int undoPoints;
    public int wildPoints;
    /// <summary>Kept for the save's layout; nothing deals a card from it.</summary>
    public int rockyPoints;
    public int bombyPoints;

    /// <summary>An undo card is in play; at most one is.</summary>
    public bool UndoSpawned;

    /// <summary>The first level whose threshold grows by <see cref="incrementScore"/> a level instead of coming from the table.</summary>
    public int infiniteStartLevel = RuleSettings.Defaults.InfiniteStartLevel;
    public int incrementScore = RuleSettings.Defaults.IncrementScore;

    /// <summary>The level bar of the game screen, when there is one.</summary>
    public LevelPanel? LevelPanel;

    /// <summary>The level table and colours; the app's own unless one is given.</summary>
    public LevelConfig? config;

    /// <summary>Raised after each level-up.</summary>
    public event Action? onLevelUp;

    private ThemeSelector? _themes;

    // Set once, never cleared: the first card of a kind has been dealt.
    public bool UndoIntroduced { get => Flag(UndoCardKey); set => PrefsManager.UndoCard.Set(1); }
    public bool WildIntroduced { get => Flag(WildCardKey); set => PrefsManager.WildCard.Set(1); }
    public bool BombyIntroduced { get => Flag(BombyCardKey); set => PrefsManager.BombyCard.Set(1); }

    private LevelConfig Config => config ??= LevelConfig.instance;

    public Color GetLevelColor(int level)
    {
        var colors = Config.LevelColors;
        return colors.Count == 0 ? Color.White : colors[((level % colors.Count) + colors.Count) % colors.Count];
    }

    public Color GetCurrentLevelColor() => GetLevelColor(CurrentLevel - 1);

    protected override void Awake()
    {
        instance = this;
        UndoSpawned = false;
    }

    protected override void Start()
    {
        _themes = Global.instance?.themes;
        if (_themes is not null) _themes.OnThemeSet += UpdateTheme;
        if (LevelPanel is not null) LevelPanel.Owner.SetActive(true);
        // the theme may have been announced before this listened
        if (_themes?.GetCurrentTheme() is { } theme) UpdateTheme(theme);
        UpdateUI();
    }

    protected override void OnDestroy()
    {
        if (_themes is not null) _themes.OnThemeSet -= UpdateTheme;
        _themes = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Sets the level, mirrors it and its colour in the stored settings, and shows it on the bar.</summary>
    public void SetCurrentLevel(int level)
    {
        CurrentLevel = level;
        PrefsManager.Level.Set(level);
        PrefsManager.LevelColor.Set(LevelColor.ToText(GetCurrentLevelColor()));
        UpdateUI();
        LevelPanel?.SetCurrentLevel(level, GetLevelColor(level - 1), GetLevelColor(level));
    }

    /// <summary>The experience that leaves the current level: the table's row, then a fixed step a level past it.</summary>
    public int GetNextLevelXp() => RuleSettings.NextLevelXp(Config.Levels, static l => Truncate(l.XP), infiniteStartLevel, incrementScore, CurrentLevel);

    private static int Truncate(double xp) => (int)Math.Clamp(Math.Truncate(xp), int.MinValue, int.MaxValue);

    /// <summary>Adds a move's experience: reports the marks it passes, raises at most one level, and collects power-up points.</summary>
    public void AddScore(double score)
    {
        // the guided first game teaches; it does not count
        if (FTE.IsFTE) return;
        var p = double.IsNaN(score) ? 0 : Truncate(score);
        XPCount = SaturatingAdd(XPCount, p);
        ReportMilestone();
        if (XPCount >= GetNextLevelXp())
        {
            CurrentLevel++;
            var mark = PrefsManager.FirstReachKey(CurrentLevel);
            if (!PrefsManager.HasMark(mark))
            {
                PrefsManager.SendEvent?.Invoke(LevelEvent, mark);
                PrefsManager.SetMark(mark);
            }
            // what was gathered past the threshold does not carry into the new level
            XPCount = 0;
            SetCurrentLevel(CurrentLevel);
            ShowLevelUpPanel(GetUnlockedPowerUp());
            onLevelUp?.Invoke();
        }
        UpdateUI();
        AddPointsTowardsPowerUps(p);
    }

    private void ReportMilestone()
    {
        foreach (var threshold in Milestones)
        {
            if (XPCount < threshold) continue;
            var mark = PrefsManager.FirstReachKey(CurrentLevel, threshold);
            if (!PrefsManager.HasMark(mark))
            {
                PrefsManager.SendEvent?.Invoke(LevelEvent + "_" + threshold.ToString(System.Globalization.CultureInfo.InvariantCulture), mark);
                PrefsManager.SetMark(mark);
            }
            return;
        }
    }

    /// <summary>The special kind that opens at the current level, or normal when none does.</summary>
    public CardType GetUnlockedPowerUp() =>
        CurrentLevel == UndoUnLockLevel ? CardType.Undo
        : CurrentLevel == WildUnlockLevel ? CardType.Wild
        : CurrentLevel == BombyUnlockLevel ? CardType.Bomby
        : CardType.Normal;

    public void ShowLevelUpPanel(CardType type) => PopupManager.instance?.ShowLevelUpPanel(type);

    /// <summary>Moves the bar toward the share of the level gathered so far.</summary>
    public void UpdateUI()
    {
        var target = XPCount >= 1 ? (float)XPCount / GetNextLevelXp() : 0f;
        LevelPanel?.SetProgress(target);
        LevelPanel?.SetExperience(XPCount, GetNextLevelXp());
    }

    /// <summary>A new theme: the bar's labels follow its background.</summary>
    public void UpdateTheme(Theme theme)
    {
        LevelPanel?.SetInk(theme.HasDarkBackground());
        LevelPanel?.SetCurrentLevel(CurrentLevel, GetLevelColor(CurrentLevel - 1), GetLevelColor(CurrentLevel));
    }

    public void AddPointsTowardsPowerUps(int points) => DealRule.CollectPoints(this, points);

    // a huge bomb blast at a high multiplier must not wrap a count round to a negative one
    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public int[] GetPowerupPoints() => new[] { undoPoints, wildPoints, rockyPoints, bombyPoints };

    /// <summary>As <see cref="GetPowerupPoints"/>, into an array of four the caller has.</summary>
    public void CopyPowerupPoints(int[] into)
    {
        into[0] = undoPoints;
        into[1] = wildPoints;
        into[2] = rockyPoints;
        into[3] = bombyPoints;
    }

    public void SetPowerupPoints(int[]? points)
    {
        if (points is null || points.Length < 4) return;
        undoPoints = points[0];
        wildPoints = points[1];
        rockyPoints = points[2];
        bombyPoints = points[3];
    }

    private static bool Flag(string key) => PrefsManager.Store.GetInt(key) == 1;

    /// <summary>The kind of the next dealt card: undo, wild, bomb or normal, tried in that order.</summary>
    public CardType GetCardTypeToSpawn() => DealRule.DrawKind(Runtime.Random, this);

    // the special kinds' counts, as the deal reads and marks them
    int ISpecialKindTally.Level => CurrentLevel;
    int ISpecialKindTally.Multiplier => GameManager.instance?.GetMultiplier() ?? 1;
    int ISpecialKindTally.IntroductionPoints => IntroductionPoints;

    bool ISpecialKindTally.UndoCardWanted
    {
        get
        {
            var gm = GameManager.instance;
            return !UndoSpawned && (gm?.GetAvailableUndo() ?? 0) < (gm?.MaxUndo ?? GameManager.DefaultMaxUndo);
        }
    }

    bool ISpecialKindTally.UndoSpawned { set => UndoSpawned = value; }

    SpecialKindOdds ISpecialKindTally.Odds(CardType kind) => kind switch
    {
        CardType.Undo => new(UndoUnLockLevel, UndoSpawnInPoints, UndoPrecentage),
        CardType.Wild => new(WildUnlockLevel, WildSpawnInPoints, WildPercentage),
        _ => new(BombyUnlockLevel, BombySpawnInPoints, BombyPercentage),
    };

    int ISpecialKindTally.Points(CardType kind) => kind switch { CardType.Undo => undoPoints, CardType.Wild => wildPoints, _ => bombyPoints };

    void ISpecialKindTally.SetPoints(CardType kind, int points)
    {
        if (kind == CardType.Undo) undoPoints = points;
        else if (kind == CardType.Wild) wildPoints = points;
        else bombyPoints = points;
    }

    bool ISpecialKindTally.Seen(CardType kind) => kind switch { CardType.Undo => UndoIntroduced, CardType.Wild => WildIntroduced, _ => BombyIntroduced };

    void ISpecialKindTally.MarkSeen(CardType kind)
    {
        if (kind == CardType.Undo) UndoIntroduced = true;
        else if (kind == CardType.Wild) WildIntroduced = true;
        else BombyIntroduced = true;
    }
}
