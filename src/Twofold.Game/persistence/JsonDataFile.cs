using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Reading one of the game's small files in the data folder (the leaderboard, the daily scores): read
/// whole within a bound, and a file that cannot be used is moved aside with a warning so nothing of it is
/// lost, and the caller starts afresh. When it cannot even be moved, the caller must not write over it.
/// </summary>
public static class JsonDataFile
{
    /// <param name="parse">Reads the bytes; the problem found, or null when they were read.</param>
    /// <param name="what">How the warning names the file ("leaderboard", "daily scores").</param>
    /// <returns>False when the file is unusable and still in place: nothing may be written over it.</returns>
    public static bool TryLoad(string path, int maxBytes, Func<byte[], string?> parse, Log log, string what)
    {
        string? problem;
        switch (BoundedFile.TryRead(path, maxBytes, out var bytes, out var refused))
        {
            case BoundedFile.Outcome.Missing:
                return true;
            case BoundedFile.Outcome.Read:
                problem = parse(bytes);
                if (problem is null) return true;
                break;
            default:
                problem = refused;
                break;
        }
        try
        {
            var aside = AtomicFile.MoveAside(path, "corrupt");
            log.Warning($"{what} {path} is unusable ({problem}); moved aside to {aside} and started afresh");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"{what} {path} is unusable ({problem}) and could not be moved aside: {e.Message}");
            return false;
        }
    }
}
