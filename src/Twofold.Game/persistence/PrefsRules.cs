using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// What each known stored-settings key may hold: its type and the range the game can play with. The
/// store applies it to what it loads (a value of the wrong type is dropped, one out of range is put in
/// range, or dropped where its readers take it for absent) and to every write from outside the game,
/// which is refused instead. Keys not listed here (the first-reach marks, a host's own keys) are not checked.
/// </summary>
public static class PrefsRules
{
    /// <param name="Outside">
    /// What a loaded value out of range becomes, read as its readers read it (null: dropped, as if never
    /// written); unset, it is put in range.
    /// </param>
    /// <param name="Kept">The key cannot be deleted from outside: the game mishandles its absence.</param>
    private sealed record Rule(Type Type, int Min = int.MinValue, int Max = int.MaxValue, Func<int, int?>? Outside = null, bool Kept = false);

    private static readonly Rule Text = new(typeof(string));
    private static readonly Rule Count = new(typeof(int), 0);
    private static readonly Rule LevelNumber = new(typeof(int), 0, MainSaveLimits.MaxLevel);
    // read as "on unless 0": any other value is on
    private static readonly Rule OnUnlessZero = new(typeof(int), 0, 1, _ => 1);
    // read as "on when 1": any other value is off, as if never written
    private static readonly Rule OnWhenOne = new(typeof(int), 0, 1, _ => null);

    private static readonly Dictionary<string, Rule> Keys = Table(
        (Count, [PrefsManager.HighScoreKey, PrefsManager.CurrentScoreKey, PrefsManager.totalScoreSaveKey,
            PrefsManager.ItemRefresh.Name, PrefsManager.ItemDiscard.Name, PrefsManager.DiscardItem.Name,
            PrefsManager.DiscardCount.Name, PrefsManager.PendingItemReward.Name, Global.gameSessionKey]),
        // a multiplier of 0 scores nothing
        (new(typeof(int), 1, MainSaveLimits.MaxMultiplier, Kept: true), [PrefsManager.MultiplierKey]),
        (LevelNumber, [PrefsManager.Level.Name, PrefsManager.LevelReport.Name]),
        (Text, [PrefsManager.Theme.Name, PrefsManager.Language.Name, PrefsManager.LevelColor.Name, PrefsManager.DevPanelSettingsKey, PrefsManager.DailyDate.Name]),
        // a deal out of range names no deal: read as none yet
        (new(typeof(int), 0, Deals.MaxDeal, _ => null), [PrefsManager.Deal.Name]),
        (new(typeof(int), 0, GameManager.DefaultMaxUndo), [PrefsManager.ItemUndo.Name]),
        (new(typeof(int), 0, CardRefresh.MaxRefresh), [PrefsManager.Avail.Name]),
        // an unknown vibration level reads as the default
        (new(typeof(int), (int)VibrationSetting.high, (int)VibrationSetting.off, _ => null), [VibrationManager.LevelKey]),
        (OnUnlessZero, [PrefsManager.Bgm.Name, PrefsManager.Sound.Name, SettingsUI.EventLogKey, PrefsManager.TofeFte.Name,
            PrefsManager.RefreshFte.Name, PrefsManager.UndoFte.Name, PrefsManager.DiscardFte.Name]),
        (OnWhenOne, [PrefsManager.UndoCard.Name, PrefsManager.WildCard.Name, PrefsManager.BombyCard.Name,
            PrefsManager.UndoIntroduced.Name, PrefsManager.WildIntroduced.Name, PrefsManager.BombIntroduced.Name,
            PrefsManager.RefreshOpened.Name, PrefsManager.UndoOpened.Name, PrefsManager.DiscardOpened.Name,
            PrefsManager.Fullscreen.Name, PrefsManager.ReduceMotion.Name]));

    // plain loops: the query over pairs this once was compiled at every start
    private static Dictionary<string, Rule> Table(params (Rule Rule, string[] Keys)[] groups)
    {
        var table = new Dictionary<string, Rule>(StringComparer.Ordinal);
        foreach (var (rule, keys) in groups)
            foreach (var key in keys) table.Add(key, rule);
        return table;
    }

    // only 1 unlocks a theme: 5 put in range would unlock one the player never did
    private static Rule ThemeUnlock => OnWhenOne;

    private static Rule? For(string key) =>
        Keys.GetValueOrDefault(key) ?? (key.StartsWith(PrefsManager.themeKey + "_", StringComparison.Ordinal) ? ThemeUnlock : null);

    /// <summary>The store's check (<see cref="StoredValueRule"/>): null when the value may be stored under the key.</summary>
    public static string? Check(string key, object? value, out object? inRange)
    {
        inRange = null;
        if (For(key) is not { } rule) return null;
        if (value is null) return rule.Kept ? "it cannot be deleted; the game needs it" : null;
        if (value.GetType() != rule.Type) return rule.Type == typeof(int) ? "must be a whole number" : "must be a text";
        if (value is not int n || n >= rule.Min && n <= rule.Max) return null;
        inRange = rule.Outside is { } outside ? outside(n) : Math.Clamp(n, rule.Min, rule.Max);
        return rule.Max == int.MaxValue
            ? string.Create(CultureInfo.InvariantCulture, $"{n} is below {rule.Min}")
            : string.Create(CultureInfo.InvariantCulture, $"{n} is outside {rule.Min} to {rule.Max}");
    }
}
