namespace Twofold.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file beside the
/// target, are flushed to the disk, and the temporary file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves a file aside under a new name (kept for inspection); returns the new path or null.</summary>
    public static string? MoveAside(string path, string reason)
    {
        if (!File.Exists(path)) return null;
        var target = $"{path}.{reason}-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (var i = 1; File.Exists(target); i++) target = $"{path}.{reason}-{DateTime.UtcNow:yyyyMMddHHmmss}-{i}";
        File.Move(path, target);
        return target;
    }

    private static void TryDelete(string p)
    {
        try { File.Delete(p); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
