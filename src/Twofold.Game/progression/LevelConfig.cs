using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The level table and the level colours, read once from the authored resource "LevelConfig" and kept for
/// the whole app. A table that does not read, or that the level system could not serve from, is reported
/// and replaced by the copy built into the game, so a damaged file never stalls or resets a career.
/// </summary>
public sealed class LevelConfig : Singleton<LevelConfig>
{
    public const string ResourcePath = "LevelConfig";
    private const string BuiltInName = "Twofold.Game.LevelConfig.json";

    /// <summary>Rows the table must have: the level system computes the thresholds past them.</summary>
    public const int RequiredRows = 20;

    /// <summary>Level colours, used round and round.</summary>
    public List<Color> LevelColors = new();

    /// <summary>The level table: entry i is level i + 1.</summary>
    public List<LevelData> Levels = new();

    private static readonly StrictJson.Syntax ReadSyntax = new(Relaxed: true);

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(t, this)) return;
        if (Levels.Count == 0 || LevelColors.Count == 0) CopyFrom(Load(Runtime.Resources, Runtime.Log));
    }

    private void CopyFrom(LevelConfig other)
    {
        LevelColors = new List<Color>(other.LevelColors);
        Levels = other.Levels.Select(l => new LevelData { level = l.level, XP = l.XP }).ToList();
    }

    /// <summary>The shipped table, or the built-in copy (with a warning) when the shipped one cannot serve.</summary>
    public static LevelConfig Load(ResourceStore resources, Log log)
    {
        string? why = resources.LoadJson(ResourcePath, ReadSyntax, out var root, out var problem) switch
        {
            StrictJson.Outcome.Missing => "not found",
            StrictJson.Outcome.Damaged => "unreadable (" + problem + ")",
            _ => null,
        };
        if (why is null && FromJson(root, out why) is { } shipped) return shipped;
        log.Warning($"{ResourcePath}: {why}; using the level table built into the game");
        return BuiltIn();
    }

    /// <summary>The copy of the table built into the game.</summary>
    public static LevelConfig BuiltIn()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(BuiltInName);
        if (stream is not null)
        {
            using var reader = new StreamReader(stream);
            if (Parse(reader.ReadToEnd(), out _) is { } table) return table;
        }
        // only a broken build gets here: a plain rising table keeps the game playable
        return new LevelConfig
        {
            LevelColors = { Color.FromHex("#2471A3") },
            Levels = Enumerable.Range(1, RequiredRows).Select(l => new LevelData { level = l, XP = 1000.0 * l }).ToList(),
        };
    }

    /// <summary>
    /// Reads a table: at least <see cref="RequiredRows"/> rows numbered 1, 2, 3 … with thresholds of at least 1
    /// (a threshold of 0 would raise a level on every move), and at least one colour. Null with the reason otherwise.
    /// </summary>
    public static LevelConfig? Parse(string text, out string? why)
    {
        if (StrictJson.TryParse(Encoding.UTF8.GetBytes(text), ReadSyntax, out var root, out var problem)) return FromJson(root, out why);
        why = "unreadable (" + problem + ")";
        return null;
    }

    private static LevelConfig? FromJson(JsonNode? root, out string? why)
    {
        if (root is not JsonObject obj)
        {
            why = "not a JSON object";
            return null;
        }
        var config = new LevelConfig();
        if (obj["LevelColors"] is not JsonArray colors || colors.Count == 0)
        {
            why = "no LevelColors";
            return null;
        }
        foreach (var node in colors)
        {
            var hex = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            if (!Color.TryParseHex(hex, out var c))
            {
                why = $"LevelColors holds {node?.ToJsonString() ?? "null"}, not a colour";
                return null;
            }
            config.LevelColors.Add(c with { A = 1f });
        }
        if (obj["Levels"] is not JsonArray rows || rows.Count < RequiredRows)
        {
            why = $"the level table needs {RequiredRows} rows";
            return null;
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i] as JsonObject;
            var level = row?["level"] is JsonValue lv && lv.TryGetValue<int>(out var l) ? l : (int?)null;
            var xp = row?["XP"] is JsonValue xv && xv.TryGetValue<double>(out var x) ? x : double.NaN;
            if (level != i + 1)
            {
                why = $"row {i + 1} is numbered {level?.ToString(CultureInfo.InvariantCulture) ?? "nothing"}";
                return null;
            }
            if (!double.IsFinite(xp) || xp < 1 || xp > int.MaxValue)
            {
                why = $"level {i + 1} needs {xp.ToString(CultureInfo.InvariantCulture)} experience; a threshold is a whole number from 1";
                return null;
            }
            config.Levels.Add(new LevelData { level = i + 1, XP = xp });
        }
        why = null;
        return config;
    }
}
