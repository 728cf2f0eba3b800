using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The data folder's replays/: one file per game, named by when it ended and its score, of which the
/// last <see cref="KeepLast"/> and the best <see cref="KeepBest"/> are kept.
/// </summary>
public static class ReplayFolder
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";
    public const int KeepLast = 20;
    public const int KeepBest = 5;

    public static string PathOf(string dataDir) => Path.Combine(dataDir, FolderName);

    /// <summary>Writes the replay (atomically) and drops the ones no longer kept; returns its path.</summary>
    public static string Write(string dataDir, Replay replay, DateTime endedUtc, Log? log = null)
    {
        var dir = PathOf(dataDir);
        // filled and pruned in place, a linked folder would have replays written and deleted outside the data folder
        if (AtomicFile.RemoveLink(dir) is { } link)
            log?.Warning($"{dir} was a link to {link}; replaced by a folder of its own, and {link} is left untouched");
        Directory.CreateDirectory(dir);
        var stamp = endedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"{stamp}-{replay.Score.ToString(CultureInfo.InvariantCulture)}{Extension}");
        for (var i = 1; File.Exists(path); i++)
            path = Path.Combine(dir, $"{stamp}.{i}-{replay.Score.ToString(CultureInfo.InvariantCulture)}{Extension}");
        AtomicFile.WriteAllText(path, replay.ToText());
        Prune(dir);
        return path;
    }

    /// <summary>The kept replays' files, oldest first.</summary>
    public static List<string> List(string dataDir)
    {
        var dir = PathOf(dataDir);
        if (!Directory.Exists(dir)) return new List<string>();
        var files = Directory.EnumerateFiles(dir, "*" + Extension).Where(f => ScoreOf(f) is not null).ToList();
        // the names begin with the time, so they sort by it
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static void Prune(string dir)
    {
        var files = List(Path.GetDirectoryName(dir)!);
        var keep = new HashSet<string>(files.TakeLast(KeepLast), StringComparer.Ordinal);
        foreach (var best in files.OrderByDescending(f => ScoreOf(f)).ThenBy(f => f, StringComparer.Ordinal).Take(KeepBest)) keep.Add(best);
        foreach (var f in files)
        {
            if (keep.Contains(f)) continue;
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The score in a replay's file name, or null for a file that is not one of ours.</summary>
    public static long? ScoreOf(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var dash = name.LastIndexOf('-');
        return dash > 0 && long.TryParse(name[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var score) ? score : null;
    }
}
