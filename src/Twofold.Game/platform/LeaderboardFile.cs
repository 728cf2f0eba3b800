using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The local leaderboard, a small JSON file in the data folder holding the ten best scores. Written whole
/// and atomically. A file that cannot be read as a leaderboard (broken, unreadable, not a plain file, or far
/// too big to be one) is moved aside with a warning, so nothing of it is lost, and the board starts again
/// empty; when it cannot even be moved, it is left alone and nothing is written over it.
/// </summary>
public sealed class LeaderboardFile
{
    public const string FileName = "leaderboard.json";
    public const int MaxEntries = 10;

    /// <summary>Ten entries take well under a kilobyte; anything this big is not one of ours.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Longer user names are cut, so no entry can swell the file.</summary>
    public const int MaxUserLength = 64;

    private readonly Log _log;

    public LeaderboardFile(string path, Log log)
    {
        Path = path;
        _log = log;
    }

    public string Path { get; }

    /// <summary>
    /// The best first: higher scores first, and of equal scores the one reached first. At most
    /// <see cref="MaxEntries"/>; empty when there is no file or it could not be used.
    /// </summary>
    public IReadOnlyList<LeaderboardEntry> Read() => Read(out _);

    /// <summary>The board, and where on it the game recorded last stands (-1 when that game did not make it).</summary>
    public IReadOnlyList<LeaderboardEntry> Read(out int latest)
    {
        latest = -1;
        if (!TryLoad(out var entries, out var recorded)) return Array.Empty<LeaderboardEntry>();
        latest = LatestIndex(entries, recorded);
        return entries;
    }

    /// <summary>
    /// Adds an entry and writes the board back. False, with a warning, when the file could not be read
    /// or written; an entry that does not make the ten is not kept, but that is no failure.
    /// </summary>
    public bool Record(LeaderboardEntry entry)
    {
        if (!TryLoad(out var entries, out _)) return false;
        // a write cut short by a crash leaves its temporary file behind
        AtomicFile.DeleteStaleTemporaries(Path, TimeSpan.FromHours(1));
        var user = entry.User.Length > MaxUserLength ? entry.User[..MaxUserLength] : entry.User;
        var added = entry with { User = user, Date = entry.Date.ToUniversalTime() };
        entries.Add(added);
        var ranked = Rank(entries);
        try
        {
            AtomicFile.WriteAllText(Path, Serialise(ranked, added.Date));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"leaderboard not written to {Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Orders entries best first (ties go to the earlier) and keeps the top ten.</summary>
    public static List<LeaderboardEntry> Rank(IEnumerable<LeaderboardEntry> entries) =>
        entries.OrderByDescending(e => e.Score).ThenBy(e => e.Date).Take(MaxEntries).ToList();

    /// <summary>
    /// Where in a ranked list the game recorded last stands: the player's latest best, which the screen
    /// marks. -1 when it did not make the board (an eleventh game tied with ten equal bests), as the
    /// newest entry left is then an older game. A file from before the record was kept names none, and
    /// its newest entry stands for it.
    /// </summary>
    private static int LatestIndex(IReadOnlyList<LeaderboardEntry> ranked, DateTime? recorded)
    {
        var latest = -1;
        for (var i = 0; i < ranked.Count; i++)
        {
            if (recorded is { } date) { if (ranked[i].Date == date) return i; }
            else if (latest < 0 || ranked[i].Date > ranked[latest].Date) latest = i;
        }
        return latest;
    }

    /// <summary>False only when the file is there, unusable, and could not be moved aside.</summary>
    private bool TryLoad(out List<LeaderboardEntry> entries, out DateTime? recorded)
    {
        var read = new List<LeaderboardEntry>();
        DateTime? when = null;
        var ok = JsonDataFile.TryLoad(Path, MaxBytes, bytes =>
        {
            if (!TryParse(bytes, out var parsed, out when, out var problem)) return problem;
            read = Rank(parsed);
            return null;
        }, _log, "leaderboard");
        entries = read;
        recorded = when;
        return ok;
    }

    private static bool TryParse(byte[] bytes, out List<LeaderboardEntry> entries, out DateTime? recorded, out string problem)
    {
        entries = new List<LeaderboardEntry>();
        recorded = null;
        problem = "";
        if (!StrictJson.TryParse(bytes, new StrictJson.Syntax(MaxDepth: 8), out var root, out var why))
        {
            problem = "not JSON: " + why;
            return false;
        }
        if (root is not JsonObject obj || obj["entries"] is not JsonArray list)
        {
            problem = "no \"entries\" list";
            return false;
        }
        foreach (var node in list)
        {
            if (node is not JsonObject e
                || e["score"] is not JsonValue s || !s.TryGetValue<long>(out var score) || score < 0
                || e["date"] is not JsonValue d || !d.TryGetValue<string>(out var dateText)
                || !DateTime.TryParseExact(dateText, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date)
                || e["user"] is not JsonValue u || !u.TryGetValue<string>(out var user) || user.Length > MaxUserLength)
            {
                problem = "an entry is not a score, a date and a user";
                return false;
            }
            entries.Add(new LeaderboardEntry(score, AsUtc(date), user));
        }
        if (obj["latest"] is { } latest)
        {
            if (latest is not JsonValue l || !l.TryGetValue<string>(out var latestText)
                || !DateTime.TryParseExact(latestText, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
            {
                problem = "\"latest\" is not a date";
                return false;
            }
            recorded = AsUtc(when);
        }
        return true;
    }

    // dates are written in UTC; one without a zone is taken as UTC too
    private static DateTime AsUtc(DateTime date) =>
        date.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(date, DateTimeKind.Utc) : date.ToUniversalTime();

    /// <param name="recorded">When the game recorded last ended, kept whether or not it made the board.</param>
    private static string Serialise(IEnumerable<LeaderboardEntry> ranked, DateTime recorded)
    {
        var list = new JsonArray();
        foreach (var e in ranked)
            list.Add(new JsonObject
            {
                ["score"] = e.Score,
                ["date"] = e.Date.ToString("o", CultureInfo.InvariantCulture),
                ["user"] = e.User,
            });
        return new JsonObject { ["entries"] = list, ["latest"] = recorded.ToString("o", CultureInfo.InvariantCulture) }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
