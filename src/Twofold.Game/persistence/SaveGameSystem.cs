using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Turns save records into files in the data folder and back. Writes are atomic, so a crash or a full
/// disk during a write leaves the previous file as it was. Nothing here throws: a failed write yields
/// false, an unreadable file yields no record, and both log a warning.
/// </summary>
public static class SaveGameSystem
{
    public const string Extension = ".dat";
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

    /// <summary>The folder the save files live in: the running game's data folder.</summary>
    public static string DataPath => GameContext.Current.DataPath;

    /// <summary>The writer of the save folder: the runtime's, so the saves and the stored settings land together.</summary>
    public static DataWriter Writer => GameContext.Current.SaveWriter;

    /// <summary>Where warnings go: the runtime's log.</summary>
    public static Log Log => GameContext.Current.SaveLog;

    /// <summary>
    /// Code with no game running (a tool, a test) keeps its saves in <paramref name="folder"/> and says its
    /// warnings to <paramref name="log"/>. While a game runs, its saves are in its runtime's data folder whatever this says.
    /// </summary>
    public static void UseFolder(string folder, Log? log = null) => GameContext.Detached.UseWithoutRuntime(dataPath: folder, log: log);

    public static string GetSavePath(string name) => Path.Combine(DataPath, FileName(name));

    /// <summary>The plain file name of a save in the data folder.</summary>
    public static string FileName(string name) => name + Extension;

    /// <summary>
    /// Moves the file of <paramref name="name"/> aside whole ("corrupt" and the time added to its name) with a
    /// warning naming <paramref name="reason"/>, so that nothing written later can replace it.
    /// </summary>
    public static void SetAside(string name, string reason, string kind = "corrupt")
    {
        if (!HasSaveGameData(name)) return;
        Log.Warning($"save \"{name}\" not used ({reason}); {MoveAside(GetSavePath(name), kind)}");
    }

    /// <summary>Keeps a copy of the file of <paramref name="name"/> as it is (before a repair replaces it); returns where, or null.</summary>
    public static string? CopyAside(string name, string kind)
    {
        try
        {
            var path = GetSavePath(name);
            if (!File.Exists(path)) return null;
            var target = $"{path}.{kind}-{DateTime.UtcNow:yyyyMMddHHmmss}";
            for (var i = 1; File.Exists(target); i++) target = $"{path}.{kind}-{DateTime.UtcNow:yyyyMMddHHmmss}-{i}";
            File.Copy(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"save \"{name}\" could not be copied aside: {e.Message}");
            return null;
        }
    }

    public static bool SaveGame(SaveGame saveGame, string name)
    {
        if (saveGame is not MainSave save)
        {
            Log.Warning($"save \"{name}\" not written: no file format for {saveGame?.GetType().Name ?? "null"}");
            return false;
        }
        if (MainSaveFormat.CheckWritable(save) is string why)
        {
            Log.Warning($"save \"{name}\" not written: {why}");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(GetSavePath(name), MainSaveFormat.Write(save));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"save \"{name}\" not written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The record in the file of <paramref name="name"/>; null when there is none or it cannot be read.
    /// A file that is there but unreadable is moved aside (kept, never deleted) so that the next save
    /// cannot overwrite it, and the log says where it went.
    /// </summary>
    public static SaveGame? LoadGame(string name)
    {
        string path;
        try { path = GetSavePath(name); }
        catch (ArgumentException e)
        {
            Log.Warning($"save \"{name}\" cannot be opened: {e.Message}");
            return null;
        }
        // A write cut short by a crash leaves its temporary file; loads happen once per game start.
        AtomicFile.DeleteStaleTemporaries(path, StaleTemporaryAge);
        string problem;
        switch (BoundedFile.TryRead(path, MainSaveFormat.MaxFileSize, out var bytes, out problem))
        {
            case BoundedFile.Outcome.Missing:
                return null;
            case BoundedFile.Outcome.Read:
                if (MainSaveFormat.Read(bytes, out problem) is { } save) return save;
                break;
        }
        Log.Warning($"save \"{name}\" cannot be read ({problem}); {MoveAside(path)}");
        return null;
    }

    private static string MoveAside(string path, string kind = "corrupt")
    {
        try
        {
            return AtomicFile.MoveAside(path, kind) is { } aside ? "kept as " + aside : "nothing left to keep";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"it could not be moved aside ({e.Message}) and stays where it is";
        }
    }

    public static bool HasSaveGameData(string name)
    {
        try
        {
            // a folder in the save's place counts, so that it is read (and refused) rather than written over
            var path = GetSavePath(name);
            return File.Exists(path) || Directory.Exists(path);
        }
        catch (ArgumentException) { return false; }
    }

    public static bool DeleteSaveGame(string name)
    {
        try
        {
            File.Delete(GetSavePath(name));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"save \"{name}\" not deleted: {e.Message}");
            return false;
        }
    }
}
