using CsvHelper;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Loads the text table when its object is created, so every label of the scene finds its text
/// when it is first filled. A table that is missing or does not read is reported and replaced by
/// the copy built into the game, so the player never meets a screen of bare keys.
/// </summary>
public sealed class GameInit : Component
{
    public const string TablePath = "GDS/i18n_en";
    private const string BuiltInName = "Twofold.Game.GDS.i18n_en.csv";

    protected override void Awake() => LoadGDS();

    protected override void OnEnable()
    {
        var analytics = Global.instance?.analytics;
        if (analytics is not null) analytics.SendEventById("homepage");
        else GameEvents.Report(Runtime, "homepage");
    }

    public void LoadGDS() => LoadGDS(Runtime.Resources, Runtime.Log);

    /// <summary>Installs the shipped table, or the built-in copy when it cannot be used; false when the shipped one failed.</summary>
    public static bool LoadGDS(ResourceStore resources, Log log)
    {
        var map = new CSVMap(typeof(I18nGDS));
        string? why;
        try
        {
            var table = ToTable(map.loadCsvFromFile<I18nGDS>(resources, TablePath), out why);
            if (table is not null)
            {
                I18n.Init(table);
                return true;
            }
        }
        catch (Exception e) when (e is CsvFormatException or FileNotFoundException)
        {
            why = e.Message;
        }
        log.WarningOnce($"{TablePath}: {why?.TrimEnd('.')}; using the texts built into the game");
        InstallBuiltIn(map, log);
        return false;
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

    private static void InstallBuiltIn(CSVMap map, Log log)
    {
        using var stream = typeof(GameInit).Assembly.GetManifestResourceStream(BuiltInName);
        if (stream is null)
        {
            log.WarningOnce($"{TablePath}: the built-in copy is missing; texts show their keys");
            return;
        }
        using var text = new StreamReader(stream);
        Dictionary<string, string?>? table;
        string? why;
        try { table = ToTable(map.loadCsvFromString<I18nGDS>(text.ReadToEnd()), out why); }
        catch (CsvFormatException e) { (table, why) = (null, e.Message); }
        if (table is null) log.WarningOnce($"{TablePath}: the built-in copy is unusable ({why}); texts show their keys");
        else I18n.Init(table);
    }
}
