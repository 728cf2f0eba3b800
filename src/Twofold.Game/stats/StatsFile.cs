using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The player's statistics, <c>stats.json</c> in the data folder, written whole and atomically. A file that
/// cannot be read as statistics (broken, a number out of range, not a plain file, far too big) is moved
/// aside with a warning, so nothing of it is lost, and the statistics start again; when it cannot even be
/// moved it is left alone and nothing is written over it.
/// </summary>
public sealed class StatsFile
{
    public const string FileName = "stats.json";

    /// <summary>A thousand games take about 150 KB; anything this big is not one of ours.</summary>
    public const int MaxBytes = 1024 * 1024;

    public const int Version = 1;

    private readonly Log _log;
    private readonly DataWriter? _writer;

    /// <summary>The file could not be read and could not be moved aside: it is not to be written over.</summary>
    private bool _stuck;

    /// <param name="writer">The data folder's writer: the file is written in turn with the saves, off the game's thread where the writer has one.</param>
    public StatsFile(string path, Log log, DataWriter? writer = null)
    {
        Path = path;
        _log = log;
        if (writer is not null && System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) == writer.Folder) _writer = writer;
    }

    public string Path { get; }

    public static StatsFile InDataFolder(Runtime runtime) =>
        new(System.IO.Path.Combine(SaveGameSystem.DataPath, FileName), runtime.Log, SaveGameSystem.Writer);

    /// <summary>The statistics stored, or fresh ones when there are none or they could not be used.</summary>
    public PlayerStats Read()
    {
        // a write still queued is what the file is about to hold
        _writer?.Wait();
        var stats = new PlayerStats();
        _stuck = !JsonDataFile.TryLoad(Path, MaxBytes, bytes => TryParse(bytes, out stats, out var problem) ? null : problem, _log, "statistics file");
        return stats;
    }

    /// <summary>
    /// Writes the statistics whole; false, with a warning, when they could not be. <paramref name="now"/>
    /// false: handed to the data folder's writer, which may write them in the background (a failure
    /// there is logged when it is known).
    /// </summary>
    public bool Write(PlayerStats stats, bool now = true)
    {
        if (_stuck)
        {
            _log.Warning($"statistics not written: {Path} could not be read or moved aside");
            return false;
        }
        if (_writer is { } writer)
        {
            var log = _log;
            var path = Path;
            var group = new FileGroup().Write(FileName, System.Text.Encoding.UTF8.GetBytes(Serialise(stats)))
                .WhenDone(e => { if (e is not null) log.Warning($"statistics not written to {path}: {e.Message}"); });
            if (!now)
            {
                writer.Submit(group);
                return true;
            }
            return writer.WriteNow(group) is null;
        }
        try
        {
            // a write cut short by a crash leaves its temporary file behind
            AtomicFile.DeleteStaleTemporaries(Path, TimeSpan.FromHours(1));
            AtomicFile.WriteAllText(Path, Serialise(stats));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"statistics not written to {Path}: {e.Message}");
            return false;
        }
    }

    // ------------------------------------------------------------------ reading

    private sealed class Damaged(string why) : Exception(why);

    public static bool TryParse(ReadOnlySpan<byte> bytes, out PlayerStats stats, out string problem)
    {
        stats = new PlayerStats();
        problem = "";
        if (!StrictJson.TryParse(bytes, new StrictJson.Syntax(MaxDepth: 8), out var root, out var why))
        {
            problem = "not JSON: " + why;
            return false;
        }
        try
        {
            if (root is not JsonObject o) throw new Damaged("not an object");
            if (Long(o, "version", 1, int.MaxValue) != Version) throw new Damaged("a version this game does not know");
            var s = stats;
            s.GamesPlayed = Int(o, "gamesPlayed");
            s.GamesWith2048 = Int(o, "gamesWith2048");
            s.Made2048 = Long(o, "made2048");
            s.BestValue = Int(o, "bestCard", max: MergeRule.GoalValue);
            s.BestScore = Long(o, "bestScore");
            s.ScoreSum = Long(o, "scoreSum");
            s.LongestChain = Int(o, "longestChain");
            s.HighestMultiplier = Int(o, "highestMultiplier");
            s.Streak = Int(o, "streak");
            s.BestStreak = Int(o, "bestStreak");
            s.SecondsPlayed = Seconds(o, "secondsPlayed");
            s.HintsUsed = Long(o, "hintsUsed");
            if (s.GamesWith2048 > s.GamesPlayed || s.Streak > s.BestStreak) throw new Damaged("counts that do not add up");
            if (o["games"] is not JsonArray games) throw new Damaged("no \"games\" list");
            if (games.Count > PlayerStats.KeptGames) throw new Damaged("more games than are kept");
            foreach (var node in games)
            {
                if (node is not JsonObject g) throw new Damaged("a game is not an object");
                s.Games.Add(new GameRecord(Date(g, "ended"), Long(g, "score"), Int(g, "bestCard", max: MergeRule.GoalValue), Int(g, "made2048"),
                    Int(g, "longestChain"), Int(g, "multiplier"), Seconds(g, "seconds"), Int(g, "hints")));
            }
            if (o["current"] is { } current)
            {
                if (current is not JsonObject c) throw new Damaged("\"current\" is not an object");
                s.Current = new GameTally
                {
                    BestValue = Int(c, "bestCard", max: MergeRule.GoalValue), Made2048 = Int(c, "made2048"), LongestChain = Int(c, "longestChain"),
                    HighestMultiplier = Int(c, "highestMultiplier"), Seconds = Seconds(c, "seconds"), Hints = Int(c, "hints"),
                };
            }
            return true;
        }
        catch (Damaged d)
        {
            stats = new PlayerStats();
            problem = d.Message;
            return false;
        }
    }

    private static long Long(JsonObject o, string key, long min = 0, long max = long.MaxValue)
    {
        if (o[key] is not JsonValue v || !v.TryGetValue<long>(out var n)) throw new Damaged($"\"{key}\" is not a whole number");
        if (n < min || n > max) throw new Damaged($"\"{key}\" {n} is outside {min} to {max}");
        return n;
    }

    private static int Int(JsonObject o, string key, int max = int.MaxValue) => (int)Long(o, key, 0, max);

    // a hundred years of play is far more than anyone has; past it the number is not a time
    private static double Seconds(JsonObject o, string key)
    {
        if (o[key] is not JsonValue v || !v.TryGetValue<double>(out var n) || !double.IsFinite(n) || n < 0 || n > 100 * 365.25 * 86400)
            throw new Damaged($"\"{key}\" is not a time in seconds");
        return n;
    }

    private static DateTime Date(JsonObject o, string key)
    {
        if (o[key] is not JsonValue v || !v.TryGetValue<string>(out var text)
            || !DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
            throw new Damaged($"\"{key}\" is not a date");
        // dates are written in UTC; one without a zone is taken as UTC too
        return date.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(date, DateTimeKind.Utc) : date.ToUniversalTime();
    }

    // ------------------------------------------------------------------ writing

    public static string Serialise(PlayerStats s)
    {
        var games = new JsonArray();
        foreach (var g in s.Games)
            games.Add(new JsonObject
            {
                ["ended"] = g.Ended.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture),
                ["score"] = g.Score, ["bestCard"] = g.BestValue, ["made2048"] = g.Made2048, ["longestChain"] = g.LongestChain,
                ["multiplier"] = g.Multiplier, ["seconds"] = Math.Round(g.Seconds, 2), ["hints"] = g.Hints,
            });
        var o = new JsonObject
        {
            ["version"] = Version,
            ["gamesPlayed"] = s.GamesPlayed, ["gamesWith2048"] = s.GamesWith2048, ["made2048"] = s.Made2048,
            ["bestCard"] = s.BestValue, ["bestScore"] = s.BestScore, ["scoreSum"] = s.ScoreSum,
            ["longestChain"] = s.LongestChain, ["highestMultiplier"] = s.HighestMultiplier,
            ["streak"] = s.Streak, ["bestStreak"] = s.BestStreak,
            ["secondsPlayed"] = Math.Round(s.SecondsPlayed, 2), ["hintsUsed"] = s.HintsUsed,
            ["games"] = games,
        };
        var c = s.Current;
        if (!c.IsEmpty)
            o["current"] = new JsonObject
            {
                ["bestCard"] = c.BestValue, ["made2048"] = c.Made2048, ["longestChain"] = c.LongestChain,
                ["highestMultiplier"] = c.HighestMultiplier, ["seconds"] = Math.Round(c.Seconds, 2), ["hints"] = c.Hints,
            };
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) + "\n";
    }
}
