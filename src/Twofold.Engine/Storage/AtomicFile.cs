using System.Runtime.InteropServices;

namespace Twofold.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file beside the
/// target, are flushed to the disk, and the temporary file is renamed over the target, the folder then
/// flushed too so the rename outlasts a power cut.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Whether a write waits for the disk before the rename: as the runtime running on this thread was
    /// set up (<see cref="RuntimeOptions.WaitForDisk"/>), and always without one.
    /// </summary>
    public static bool WaitForDisk => Runtime.Current?.WaitForDisk ?? true;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool? waitForDisk = null)
    {
        var full = Path.GetFullPath(path);
        var tmp = WriteTemporary(full, bytes, waitForDisk);
        try { File.Move(tmp, full, overwrite: true); }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        SyncFolder(Path.GetDirectoryName(full)!, waitForDisk);
    }

    /// <summary>
    /// Flushes a folder's entries to the disk, so the renames and deletes made in it are there after a
    /// power cut, not only the files' bytes. Unix only (Windows' renames are written through already), and
    /// not when <see cref="WaitForDisk"/> is off. Best effort: a file system that cannot do it is left as it is.
    /// </summary>
    public static void SyncFolder(string folder, bool? waitForDisk = null)
    {
        if (!(waitForDisk ?? WaitForDisk) || OperatingSystem.IsWindows()) return;
        try
        {
            // O_RDONLY; O_DIRECTORY's value differs between systems and adds nothing here
            var fd = Open(folder, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        // a system without these calls has nothing to flush them with
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new temporary file beside <paramref name="path"/>, flushed to the
    /// disk, and returns its full path; the caller renames it into place. Nothing is left behind on failure.
    /// </summary>
    public static string WriteTemporary(string path, ReadOnlySpan<byte> bytes, bool? waitForDisk = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        EnsureFolder(dir);
        var tmp = TemporaryPath(dir, Path.GetFileName(full.AsSpan()));
        WriteNew(tmp, bytes, waitForDisk ?? WaitForDisk);
        return tmp;
    }

    /// <summary>
    /// As <see cref="WriteTemporary"/>, for a file of a folder that is there already, given by its full path:
    /// the temporary's path is the one thing made.
    /// </summary>
    internal static string WriteTemporaryIn(string folder, string fileName, ReadOnlySpan<byte> bytes, bool waitForDisk)
    {
        var tmp = TemporaryPath(folder, fileName);
        WriteNew(tmp, bytes, waitForDisk);
        return tmp;
    }

    /// <summary>Makes the folder unless it is there (asking first costs nothing; making it builds its description).</summary>
    internal static void EnsureFolder(string folder)
    {
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    // "folder/.name.pid.hex8.tmp", made in one piece: the saves write a few of these after every move
    internal static string TemporaryPath(string folder, ReadOnlySpan<char> fileName)
    {
        Span<char> hex = stackalloc char[32];
        Guid.NewGuid().TryFormat(hex, out _, "N");
        Span<char> pid = stackalloc char[11];
        Environment.ProcessId.TryFormat(pid, out var pidLength, default, System.Globalization.CultureInfo.InvariantCulture);
        var separator = Path.EndsInDirectorySeparator(folder) ? 0 : 1;
        var length = folder.Length + separator + 1 + fileName.Length + 1 + pidLength + 1 + 8 + TempSuffix.Length;
        Span<char> chars = length <= 512 ? stackalloc char[length] : new char[length];
        var at = 0;
        void Put(ReadOnlySpan<char> part, Span<char> into)
        {
            part.CopyTo(into[at..]);
            at += part.Length;
        }
        Put(folder, chars);
        if (separator == 1) Put([Path.DirectorySeparatorChar], chars);
        Put(".", chars);
        Put(fileName, chars);
        Put(".", chars);
        Put(pid[..pidLength], chars);
        Put(".", chars);
        Put(hex[..8], chars);
        Put(TempSuffix, chars);
        return new string(chars);
    }

    /// <summary>Writes a new file (the caller's temporary) whole and flushed; nothing is left of it on failure.</summary>
    internal static void WriteNew(string tmp, ReadOnlySpan<byte> bytes, bool waitForDisk)
    {
        try
        {
            // one write of the whole span straight to the file: nothing buffered on the way
            using var handle = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            RandomAccess.Write(handle, bytes, 0);
            if (waitForDisk) RandomAccess.FlushToDisk(handle);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Whether a file name is one of the temporary files this class makes (".name.pid.hex8.tmp").</summary>
    public static bool IsTemporaryName(string fileName) => TemporaryName.IsMatch(fileName);

    private static readonly System.Text.RegularExpressions.Regex TemporaryName =
        new(@"^\..+\.[0-9]+\.[0-9a-f]{8}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Deletes every temporary file of this class's naming in <paramref name="folder"/>, whatever its age:
    /// only for a folder no write can be under way in (the game's own, once its lock is taken). Returns how many went.
    /// </summary>
    public static int DeleteAllTemporaries(string folder)
    {
        var deleted = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var tmp in Directory.EnumerateFiles(folder, ".*" + TempSuffix))
                if (IsTemporaryName(Path.GetFileName(tmp)) && TryDelete(tmp)) deleted++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return deleted;
    }

    /// <summary>
    /// Deletes the temporary files that writes to <paramref name="path"/> left behind when their process
    /// died mid-write, once they are older than <paramref name="olderThan"/> (younger ones may belong to a
    /// write in progress). Returns how many went; files that cannot be deleted are left alone.
    /// </summary>
    public static int DeleteStaleTemporaries(string path, TimeSpan olderThan)
    {
        var deleted = 0;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir)) return 0;
            var cutoff = DateTime.UtcNow - olderThan;
            foreach (var tmp in Directory.EnumerateFiles(dir, TempPrefix(full) + "*" + TempSuffix))
                if (File.GetLastWriteTimeUtc(tmp) < cutoff && TryDelete(tmp)) deleted++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return deleted;
    }

    public static void WriteAllText(string path, string text, bool? waitForDisk = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), waitForDisk);

    /// <summary>
    /// Moves a file aside under a new name (kept for inspection); returns the new path or null. A folder
    /// standing where the file belongs goes aside the same way, whole, so that the file can be written again.
    /// </summary>
    public static string? MoveAside(string path, string reason)
    {
        if (Directory.Exists(path))
        {
            var folder = AsideName(path, reason);
            Directory.Move(path, folder);
            return folder;
        }
        if (!File.Exists(path)) return null;
        var target = AsideName(path, reason);
        File.Move(path, target);
        return target;
    }

    /// <summary>Copies a file aside under a new name, for a file the game goes on using in part; returns the new path or null.</summary>
    public static string? CopyAside(string path, string reason)
    {
        if (!File.Exists(path)) return null;
        var target = AsideName(path, reason);
        File.Copy(path, target);
        return target;
    }

    /// <summary>
    /// Makes sure a path the game writes to in place (a log it appends to, a folder it fills) is no link,
    /// which would carry the writes out of the data folder: a link there is removed, and what it pointed
    /// to is left untouched. Returns where the link pointed, or null when there was none.
    /// </summary>
    public static string? RemoveLink(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not { } target) return null;
        info.Delete();
        return target;
    }

    private static string AsideName(string path, string reason)
    {
        var target = $"{path}.{reason}-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (var i = 1; File.Exists(target) || Directory.Exists(target); i++) target = $"{path}.{reason}-{DateTime.UtcNow:yyyyMMddHHmmss}-{i}";
        return target;
    }

    private const string TempSuffix = ".tmp";

    private static string TempPrefix(string fullPath) => "." + Path.GetFileName(fullPath) + ".";

    private static bool TryDelete(string p)
    {
        try
        {
            File.Delete(p);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
