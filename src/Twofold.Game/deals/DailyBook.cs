using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The daily deals played, in <c>daily.json</c> in the data folder: for each date the deal and the score
/// of the day's first game of it, the one that counts (later tries play, but are not written). Written
/// whole and atomically; a file that cannot be read as one is moved aside with a warning and a new book
/// is started.
/// </summary>
public sealed class DailyBook
{
    public const string FileName = "daily.json";
    /// <summary>Years of days take well under this; anything bigger is not one of ours.</summary>
    public const int MaxBytes = 256 * 1024;
    /// <summary>Days the calendar shows, today the last.</summary>
    public const int CalendarDays = 30;

    public sealed record Day(DateOnly Date, int Deal, long Score);

    private readonly string _path;
    private readonly Log _log;

    public DailyBook(string dataDir, Log log)
    {
        _path = Path.Combine(dataDir, FileName);
        _log = log;
    }

    public static DailyBook Of(Runtime rt) => new(rt.DataDirectory, rt.Log);

    /// <summary>The days played, oldest first; empty when there is no book or it could not be used.</summary>
    public IReadOnlyList<Day> Read() => TryLoad(out var days) ? days : Array.Empty<Day>();

    public Day? On(DateOnly date) => Read().FirstOrDefault(d => d.Date == date);

    /// <summary>The last <see cref="CalendarDays"/> days up to <paramref name="today"/>, each with its score or null.</summary>
    public List<(DateOnly Date, long? Score)> Calendar(DateOnly today)
    {
        var days = Read().ToDictionary(d => d.Date);
        var list = new List<(DateOnly, long?)>();
        for (var i = CalendarDays - 1; i >= 0; i--)
        {
            var date = today.AddDays(-i);
            list.Add((date, days.TryGetValue(date, out var d) ? d.Score : null));
        }
        return list;
    }

    /// <summary>The best days, best first (of equal scores the earlier): the leaderboard's daily section.</summary>
    public List<Day> Best(int count) => Read().OrderByDescending(d => d.Score).ThenBy(d => d.Date).Take(count).ToList();

    /// <summary>Writes the day's score unless the day already has one; true when it was written.</summary>
    public bool Record(Day day)
    {
        if (!TryLoad(out var days) || days.Any(d => d.Date == day.Date)) return false;
        days.Add(day);
        days.Sort((a, b) => a.Date.CompareTo(b.Date));
        AtomicFile.DeleteStaleTemporaries(_path, TimeSpan.FromHours(1));
        try
        {
            AtomicFile.WriteAllText(_path, Serialise(days));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"daily scores not written to {_path}: {e.Message}");
            return false;
        }
    }

    /// <summary>A game is over: a daily deal's first game of its day is that day's score.</summary>
    public static void GameEnded(Runtime rt, long score)
    {
        if (Deals.CurrentDaily is not { } date) return;
        var deal = Deals.Current;
        // a deal that is not the date's own was not the daily deal, whatever the key says
        if (deal != Deals.ForDate(date)) return;
        if (Of(rt).Record(new Day(date, deal, Math.Max(0, score)))) rt.Log.Debug($"daily deal of {Deals.DateText(date)}: {score} recorded");
    }

    private bool TryLoad(out List<Day> days)
    {
        var read = new List<Day>();
        var ok = JsonDataFile.TryLoad(_path, MaxBytes, bytes =>
        {
            var parsed = new List<Day>();
            if (!TryParse(bytes, parsed, out var problem)) return problem;
            read = parsed;
            return null;
        }, _log, "daily scores");
        days = read;
        return ok;
    }

    private static bool TryParse(byte[] bytes, List<Day> days, out string problem)
    {
        problem = "";
        if (!StrictJson.TryParse(bytes, new StrictJson.Syntax(MaxDepth: 8), out var root, out var why))
        {
            problem = "not JSON: " + why;
            return false;
        }
        if (root is not JsonObject obj || obj["days"] is not JsonArray list)
        {
            problem = "no \"days\" list";
            return false;
        }
        foreach (var node in list)
        {
            if (node is not JsonObject d
                || d["date"] is not JsonValue dv || !dv.TryGetValue<string>(out var dateText) || Deals.ParseDate(dateText) is not { } date
                || d["deal"] is not JsonValue nv || !nv.TryGetValue<int>(out var deal) || !Deals.IsDeal(deal)
                || d["score"] is not JsonValue sv || !sv.TryGetValue<long>(out var score) || score < 0)
            {
                problem = "a day is not a date, a deal and a score";
                return false;
            }
            if (days.Any(x => x.Date == date))
            {
                problem = $"{dateText} is written twice";
                return false;
            }
            days.Add(new Day(date, deal, score));
        }
        days.Sort((a, b) => a.Date.CompareTo(b.Date));
        return true;
    }

    private static string Serialise(IEnumerable<Day> days)
    {
        var list = new JsonArray();
        foreach (var d in days)
            list.Add(new JsonObject { ["date"] = Deals.DateText(d.Date), ["deal"] = d.Deal, ["score"] = d.Score });
        return new JsonObject { ["days"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
