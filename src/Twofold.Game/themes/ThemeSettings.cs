using System.Text.Json.Serialization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The authored list of themes and the name of the default one. Shared and read-only at run time:
/// the selector, the panels and the cards all hold references to its <see cref="Theme"/> records.
/// </summary>
public sealed class ThemeSettings
{
    /// <summary>Every theme, in the order of the theme chooser and of the unlock checks.</summary>
    public List<Theme> Themes = new();
    public string defaultThemeUID = "";

    /// <summary>Stored-settings access of the themes (the level behind <see cref="Theme.IsLocked"/>).</summary>
    [JsonIgnore]
    public ThemePrefs Prefs { get; private set; } = ThemePrefs.None;

    /// <summary>Games played, total score, game score and level, for the locked-theme panel; none until wired.</summary>
    [JsonIgnore]
    public Func<UnlockType, int>? UnlockProgress { get; set; }

    [JsonIgnore]
    public Log? Log { get; private set; }

    /// <summary>True when the asset could not be used and these are the built-in themes standing in for it.</summary>
    [JsonIgnore]
    public bool IsFallback { get; internal set; }

    /// <summary>Attaches the themes to a store and a log.</summary>
    public void Bind(ThemePrefs prefs, Log? log)
    {
        Prefs = prefs;
        Log = log;
        foreach (var theme in Themes) theme.Owner = this;
    }

    /// <summary>The first theme with this exact UID; else the default theme; else none.</summary>
    public Theme? GetTheme(string? themeUID) => Find(themeUID) ?? Find(defaultThemeUID);

    public Theme? GetDefaultTheme() => GetTheme(defaultThemeUID);

    /// <summary>Whether a theme of exactly this UID is in the list (no fallback to the default).</summary>
    public bool Contains(string? themeUID) => Find(themeUID) is not null;

    private Theme? Find(string? uid)
    {
        if (uid is null) return null;
        foreach (var theme in Themes)
            if (string.Equals(theme.UID, uid, StringComparison.Ordinal)) return theme;
        return null;
    }
}
