using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Typed access to every stored-settings key of the game. Scores, the multiplier, themes and the
/// developer settings have their own operations; every other key is an <see cref="IntPref"/> or
/// <see cref="StringPref"/> that knows its name and the value read while it is absent.
/// Readers never write defaults back: an absent key stays absent until its writer runs.
/// </summary>
public static class PrefsManager
{
    public const string totalScoreSaveKey = "TotalScore";
    public const string themeKey = "UnlockTheme";
    public const string HighScoreKey = "HighScore";
    public const string CurrentScoreKey = "CurrentScore";
    public const string MultiplierKey = "Multiplier";
    public const string DevPanelSettingsKey = "DevPanelSettings";
    public const string MultiplierEvent = "user_mulitiple";

    /// <summary>The store every key lives in: the running game's settings.</summary>
    public static StoredSettings Store => GameContext.Current.Store;

    /// <summary>The device's identifier that prefixes the first-reach marks.</summary>
    public static string DeviceId => GameContext.Current.DeviceId;

    /// <summary>Sends an analytics event with a value; set by the platform bridge. Unset: nothing is sent.</summary>
    public static Action<string, string>? SendEvent { get => GameContext.Current.SendEvent; set => GameContext.Current.SendEvent = value; }

    /// <summary>
    /// A store that is never flushed, so it lives in memory only: its file name is fresh and nothing
    /// here calls its save. Tests and code without a runtime get it until boot sets the real one.
    /// </summary>
    public static StoredSettings MemoryStore() =>
        new(Path.Combine(Path.GetTempPath(), "twofold-memory-" + Guid.NewGuid().ToString("N") + ".json"), new Log { EchoToConsole = false });

    // Scores and multiplier.

    public static void SetScore(int score) => Store.SetInt(CurrentScoreKey, score);
    public static int GetScore() => Store.GetInt(CurrentScoreKey, 0);
    public static void SetHighScore(int score) => Store.SetInt(HighScoreKey, score);
    public static int GetHighScore() => Store.GetInt(HighScoreKey, 0);
    public static void SetTotalScore(int value) => Store.SetInt(totalScoreSaveKey, value);
    public static int GetTotalScore() => Store.GetInt(totalScoreSaveKey, 0);
    public static int GetMultiplier() => Store.GetInt(MultiplierKey, 0);

    /// <summary>
    /// A score as the stored ints hold it. The game keeps scores exactly in 64 bits; "CurrentScore",
    /// "HighScore", "TotalScore" and the save's score are 32-bit ints, exact up to 2,147,483,647. Beyond
    /// that they stay at that value (and below -2,147,483,648 at that one) rather than wrapping round.
    /// </summary>
    public static int ToStored(long score) => (int)Math.Clamp(score, int.MinValue, int.MaxValue);

    /// <summary>Stores the multiplier; the first time this device reaches a value, the analytics event goes out once.</summary>
    public static void SetMultiplier(int mult)
    {
        var mark = FirstReachKey(mult);
        if (!Store.HasKey(mark))
        {
            SendEvent?.Invoke(MultiplierEvent, mark);
            Store.SetInt(mark, 1);
        }
        Store.SetInt(MultiplierKey, mult);
    }

    // First-reach marks: the device id, "_" and a number (multiplier or level), or a level and a threshold.

    public static string FirstReachKey(int n) => DeviceId + "_" + n.ToString(CultureInfo.InvariantCulture);

    public static string FirstReachKey(int level, int threshold) =>
        FirstReachKey(level) + "_" + threshold.ToString(CultureInfo.InvariantCulture);

    public static bool HasMark(string key) => Store.HasKey(key);
    public static void SetMark(string key) => Store.SetInt(key, 1);

    // Themes.

    public static bool IsUnlockedTheme(string UID) => Store.GetInt(themeKey + "_" + UID, 0) == 1;
    public static void SetUnlockedThemes(string UID) => Store.SetInt(themeKey + "_" + UID, 1);

    /// <summary>UIDs of the themes, in list order, that are not locked by level and whose unlock key holds 1.</summary>
    public static List<string> GetUnlockedThemes(IEnumerable<(string UID, bool IsLocked)> themes) =>
        themes.Where(t => !t.IsLocked && IsUnlockedTheme(t.UID)).Select(t => t.UID).ToList();

    /// <summary>UID of the chosen theme; absent means the default theme.</summary>
    public static readonly StringPref Theme = new("Theme");

    /// <summary>Code of the language the player chose ("de", "pt-BR"); absent means the system's.</summary>
    public static readonly StringPref Language = new("Language");

    // Developer panel.

    public static string GetDevSettings() => Store.HasKey(DevPanelSettingsKey) ? Store.GetString(DevPanelSettingsKey, "") : "";
    public static void SetDevSettings(string devSettings) => Store.SetString(DevPanelSettingsKey, devSettings);

    // Level.

    public static readonly IntPref Level = new("Level", 0);
    /// <summary>The level badge's colour as JSON text.</summary>
    public static readonly StringPref LevelColor = new("LevelColor");
    /// <summary>Highest level reported to the native side.</summary>
    public static readonly IntPref LevelReport = new("levelreport", 0);

    // First special cards dealt and introduced (1 once it happened).

    public static readonly IntPref UndoCard = new("undo_card", 0);
    public static readonly IntPref WildCard = new("wild_card", 0);
    public static readonly IntPref BombyCard = new("bomby_card", 0);
    public static readonly IntPref UndoIntroduced = new("UndoIntroduced", 0);
    public static readonly IntPref WildIntroduced = new("WildIntroduced", 0);
    public static readonly IntPref BombIntroduced = new("BombIntroduced", 0);

    // Power-up counters.

    public static readonly IntPref ItemUndo = new("item_undo", 0);
    public static readonly IntPref ItemRefresh = new("item_refresh", 0);
    public static readonly IntPref ItemDiscard = new("item_discard", 0);
    /// <summary>Refreshes available; kept within 0..2.</summary>
    public static readonly IntPref Avail = new("avail", 1, 0, 2);
    public static readonly IntPref DiscardItem = new("discard_item", 1);
    public static readonly IntPref DiscardCount = new("DiscardCount", 0);
    /// <summary>
    /// The length of a chain whose item reward is earned but not yet collected (0: none). Kept with the
    /// position, so a reward still waiting when the game stops is offered again at the next start.
    /// </summary>
    public static readonly IntPref PendingItemReward = new("PendingItemReward", 0);

    // Deals.

    /// <summary>The deal number of the game in progress: the seed its cards are drawn from (0 before the first).</summary>
    public static readonly IntPref Deal = new("Deal", 0);
    /// <summary>The date (yyyy-MM-dd, UTC) of the daily deal the game in progress plays; empty for any other game.</summary>
    public static readonly StringPref DailyDate = new("DailyDate");

    // App-wide.

    public static readonly IntPref GameSession = new("GameSession", 0);
    /// <summary>Music switch: plays unless the key holds 0.</summary>
    public static readonly IntPref Bgm = new("Bgm", 1);
    /// <summary>Sound-effect switch: plays unless the key holds 0.</summary>
    public static readonly IntPref Sound = new("Sound", 1);
    /// <summary>Full screen: 1 while the game fills the screen, so the next run opens that way.</summary>
    public static readonly IntPref Fullscreen = new("Fullscreen", 0);
    /// <summary>Reduce motion: 1 takes out shakes, confetti and long tweens; every rule and sound stays.</summary>
    public static readonly IntPref ReduceMotion = new("ReduceMotion", 0);

    // Guided first game and power-up hints (1 once done or shown).

    public static readonly IntPref TofeFte = new("tofe_fte", 0);
    public static readonly IntPref RefreshOpened = new("refresh_opened", 0);
    public static readonly IntPref RefreshFte = new("refresh_fte", 0);
    public static readonly IntPref UndoOpened = new("undo_opened", 0);
    public static readonly IntPref UndoFte = new("undo_fte", 0);
    public static readonly IntPref DiscardOpened = new("discard_opened", 0);
    public static readonly IntPref DiscardFte = new("discard_fte", 0);

    /// <summary>
    /// The player's preferences: kept as set whenever the store is written, even while a move plays out and
    /// the game's totals stay those of the position on disk. Every other key goes with the saved position.
    /// </summary>
    public static bool IsPreference(string key) =>
        key == Bgm.Name || key == Sound.Name || key == Theme.Name || key == Language.Name || key == DevPanelSettingsKey
        || key == VibrationManager.LevelKey || key == SettingsUI.EventLogKey || key == Fullscreen.Name || key == ReduceMotion.Name
        || key.StartsWith(themeKey + "_", StringComparison.Ordinal);

    /// <summary>Removes every key of the app.</summary>
    public static void DeleteAll() => Store.DeleteAll();
}
