using CsvHelper;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Loads the text table when its object is created, so every label of the scene finds its text
/// when it is first filled. A table that is missing or does not read is reported and replaced by
/// the copy built into the game, so the player never meets a screen of bare keys. The player's language
/// is laid over the English texts: a text its table lacks shows in English, and a table that is missing
/// or does not read leaves the game in English, with a warning.
/// </summary>
public sealed class GameInit : Component
{
    public const string TablePathPrefix = "GDS/i18n_";
    public const string TablePath = TablePathPrefix + "en";
    private const string BuiltInName = "Twofold.Game.GDS.i18n_en.csv";

    protected override void Awake() => LoadGDS();

    protected override void OnEnable()
    {
        var analytics = Global.instance?.analytics;
        if (analytics is not null) analytics.SendEventById("homepage");
        else GameEvents.Report(Runtime, "homepage");
    }

    public void LoadGDS() => LoadGDS(Runtime.Resources, Runtime.Log, Languages.InUse(Runtime));

    /// <summary>Installs the shipped English table, or the built-in copy when it cannot be used; false when the shipped one failed.</summary>
    public static bool LoadGDS(ResourceStore resources, Log log) => LoadGDS(resources, log, Language.English);

    /// <summary>
    /// Installs the texts of <paramref name="language"/> over the English ones; false when the shipped
    /// English table failed and the built-in copy stands in for it.
    /// </summary>
    public static bool LoadGDS(ResourceStore resources, Log log, Language language)
    {
        var map = new CSVMap(typeof(I18nGDS));
        var english = ReadTable(map, resources, TablePath, out var why);
        var shipped = english is not null;
        if (english is null)
        {
            log.WarningOnce($"{TablePath}: {why}; using the texts built into the game");
            english = BuiltIn(map, log);
        }
        if (language == Language.English)
        {
            if (english is not null) I18n.Init(english, language);
            return shipped;
        }
        var own = ReadTable(map, resources, language.TablePath, out why);
        if (own is null)
        {
            log.WarningOnce($"{language.TablePath}: {why}; showing the texts in English");
            if (english is not null) I18n.Init(english, Language.English);
            return shipped;
        }
        var texts = new Dictionary<string, string?>(english ?? [], StringComparer.Ordinal);
        foreach (var (key, text) in own) texts[key] = text;
        var lacking = (english ?? []).Keys.Count(k => !own.ContainsKey(k) && I18n.SplitPlural(k) is null);
        if (lacking > 0) log.WarningOnce($"{language.TablePath}: {lacking} of the English texts are not translated; they show in English");
        I18n.Init(texts, language);
        return shipped;
    }

    /// <summary>A shipped table, or null with the reason it cannot be used.</summary>
    public static Dictionary<string, string?>? ReadTable(CSVMap map, ResourceStore resources, string path, out string? why)
    {
        try
        {
            var table = ToTable(map.loadCsvFromFile<I18nGDS>(resources, path), out why);
            if (table is null) return null;
            why = null;
            return table;
        }
        catch (Exception e) when (e is CsvFormatException or FileNotFoundException or InvalidDataException or IOException)
        {
            why = e.Message.TrimEnd('.');
            return null;
        }
    }

    /// <summary>The rows as a table, or null with the reason when a key is absent or given twice.</summary>
    internal static Dictionary<string, string?>? ToTable(List<I18nGDS> rows, out string? why)
    {
        var table = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < rows.Count; i++)
        {
            var key = rows[i].KEY;
            if (key is null)
            {
                why = $"row {i + 1} has no KEY";
                return null;
            }
            if (!table.TryAdd(key, rows[i].CONTENT))
            {
                why = $"the key \"{key}\" is given twice";
                return null;
            }
        }
        why = null;
        return table;
    }

    private static Dictionary<string, string?>? BuiltIn(CSVMap map, Log log)
    {
        using var stream = typeof(GameInit).Assembly.GetManifestResourceStream(BuiltInName);
        if (stream is null)
        {
            log.WarningOnce($"{TablePath}: the built-in copy is missing; texts show their keys");
            return null;
        }
        using var text = new StreamReader(stream);
        Dictionary<string, string?>? table;
        string? why;
        try { table = ToTable(map.loadCsvFromString<I18nGDS>(text.ReadToEnd()), out why); }
        catch (CsvFormatException e) { (table, why) = (null, e.Message); }
        if (table is null) log.WarningOnce($"{TablePath}: the built-in copy is unusable ({why}); texts show their keys");
        return table;
    }
}
