using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Every stored-settings key the theme code reads or writes, in one place. Without a store (a theme
/// made in code, before the selector binds it) every key reads as absent and writes go nowhere.
/// </summary>
public sealed class ThemePrefs
{
    /// <summary>The player's level, written by the level system.</summary>
    public const string LevelKey = "Level";
    /// <summary>Prefix of a theme's unlock mark: "UnlockTheme" + "_" + UID holds 1 once unlocked.</summary>
    public const string themeKey = "UnlockTheme";

    public static readonly ThemePrefs None = new(null);

    private readonly StoredSettings? _store;

    public ThemePrefs(StoredSettings? store) => _store = store;

    public int GetLevel() => _store?.GetInt(LevelKey) ?? 0;

    /// <summary>Every point of every game, written by the game controller.</summary>
    public int GetTotalScore() => _store?.GetInt(PrefsManager.totalScoreSaveKey) ?? 0;

    public bool HasKey(string key) => _store?.HasKey(key) ?? false;

    public string GetString(string key) => _store?.GetString(key) ?? "";

    public void SetString(string key, string value) => _store?.SetString(key, value);

    public static string UnlockKey(string UID) => themeKey + "_" + UID;

    public bool IsUnlockedTheme(string UID) => (_store?.GetInt(UnlockKey(UID)) ?? 0) == 1;

    public void SetUnlockedThemes(string UID) => _store?.SetInt(UnlockKey(UID), 1);

    /// <summary>UIDs, in list order, of the themes open by level that also carry their unlock mark.</summary>
    public List<string> GetUnlockedThemes(ThemeSettings settings)
    {
        var list = new List<string>();
        foreach (var theme in settings.Themes)
            if (!theme.IsLocked() && IsUnlockedTheme(theme.UID)) list.Add(theme.UID);
        return list;
    }
}
