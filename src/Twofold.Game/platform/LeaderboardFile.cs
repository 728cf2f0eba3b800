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
    public IReadOnlyList<LeaderboardEntry> Read() => TryLoad(out var entries) ? entries : Array.Empty<LeaderboardEntry>();

    /// <summary>
    /// Adds an entry and writes the board back. False, with a warning, when the file could not be read
    /// or written; an entry that does not make the ten is not kept, but that is no failure.
    /// </summary>
    public bool Record(LeaderboardEntry entry)
    {
        if (!TryLoad(out var entries)) return false;
        // a write cut short by a crash leaves its temporary file behind
        AtomicFile.DeleteStaleTemporaries(Path, TimeSpan.FromHours(1));
        var user = entry.User.Length > MaxUserLength ? entry.User[..MaxUserLength] : entry.User;
        entries.Add(entry with { User = user, Date = entry.Date.ToUniversalTime() });
        var ranked = Rank(entries);
        try
        {
            AtomicFile.WriteAllText(Path, Serialise(ranked));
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
    /// Where in a ranked list the most recently recorded entry stands, or -1 for an empty list: the
    /// player's latest best, which the screen marks.
    /// </summary>
    public static int LatestIndex(IReadOnlyList<LeaderboardEntry> ranked)
    {
        var latest = -1;
        for (var i = 0; i < ranked.Count; i++)
            if (latest < 0 || ranked[i].Date > ranked[latest].Date) latest = i;
        return latest;
    }

    /// <summary>False only when the file is there, unusable, and could not be moved aside.</summary>
    private bool TryLoad(out List<LeaderboardEntry> entries)
    {
        entries = new List<LeaderboardEntry>();
        string problem;
        switch (BoundedFile.TryRead(Path, MaxBytes, out var bytes, out problem))
        {
            case BoundedFile.Outcome.Missing:
                return true;
            case BoundedFile.Outcome.Read:
                if (!TryParse(bytes, out var parsed, out problem)) break;
                entries = Rank(parsed);
                return true;
        }
        return MoveAside(problem);
    }

    private bool MoveAside(string problem)
    {
        try
        {
            var aside = AtomicFile.MoveAside(Path, "corrupt");
            _log.Warning($"leaderboard {Path} is unusable ({problem}); moved aside to {aside} and started afresh");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Warning($"leaderboard {Path} is unusable ({problem}) and could not be moved aside: {e.Message}");
            return false;
        }
    }

    private static bool TryParse(byte[] bytes, out List<LeaderboardEntry> entries, out string problem)
    {
        entries = new List<LeaderboardEntry>();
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
            // dates are written in UTC; one without a zone is taken as UTC too
            entries.Add(new LeaderboardEntry(score, date.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(date, DateTimeKind.Utc) : date.ToUniversalTime(), user));
        }
        return true;
    }

    private static string Serialise(IEnumerable<LeaderboardEntry> ranked)
    {
        var list = new JsonArray();
        foreach (var e in ranked)
            list.Add(new JsonObject
            {
                ["score"] = e.Score,
                ["date"] = e.Date.ToString("o", CultureInfo.InvariantCulture),
                ["user"] = e.User,
            });
        return new JsonObject { ["entries"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
