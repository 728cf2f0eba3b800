using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Which language the game speaks: the one the player chose (stored under "Language"), else the
/// system's, and switching to another while the game runs.
/// </summary>
public static class Languages
{
    /// <summary>The language to show: the stored choice, else the system's; a stored code the game has no table for is reported and the system's is used.</summary>
    public static Language InUse(Runtime runtime)
    {
        var stored = runtime.Settings.HasKey(PrefsManager.Language.Name) ? runtime.Settings.GetString(PrefsManager.Language.Name, "") : null;
        if (stored is not null)
        {
            if (Language.ByCode(stored) is { } chosen) return chosen;
            runtime.Log.WarningOnce($"the stored language \"{stored}\" has no texts; using the system's");
        }
        return GameContext.Of(runtime).SystemLanguage();
    }

    /// <summary>
    /// Shows the game in <paramref name="language"/> from now on, on every label of every screen, and keeps
    /// the choice for the next start.
    /// </summary>
    public static void Apply(Runtime runtime, Language language)
    {
        runtime.Settings.SetString(PrefsManager.Language.Name, language.Code);
        using (runtime.Enter())
        {
            GameInit.LoadGDS(runtime.Resources, runtime.Log, language);
            I18n.Relabel(runtime);
            GameContext.Of(runtime).LanguageChanged?.Invoke();
        }
    }

    /// <summary>
    /// Every text of every language's shipped table, run together: what the font must be able to draw.
    /// A table that does not read adds nothing (the game shows English in its place).
    /// </summary>
    public static string EveryText(ResourceStore resources)
    {
        var map = new CSVMap(typeof(I18nGDS));
        var all = new System.Text.StringBuilder();
        foreach (var language in Language.All)
        {
            // the separators of full numbers and dates are letters to draw too (a narrow space in French)
            all.Append(language.Name).Append(language.ButtonName).Append(1234567.ToString("N0", language.Culture)).Append(new DateTime(2027, 12, 31).ToString("d", language.Culture));
            foreach (var text in (GameInit.ReadTable(map, resources, language.TablePath, out _) ?? []).Values)
                all.Append(text?.Replace("\\n", "\n", StringComparison.Ordinal));
        }
        return all.ToString();
    }
}
