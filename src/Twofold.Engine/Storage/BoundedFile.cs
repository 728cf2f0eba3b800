namespace Twofold.Engine;

/// <summary>
/// Reads a stored file only when it is an ordinary file of a sensible size. A named pipe would make the
/// open wait for a writer for ever and a device such as /dev/zero never ends, so neither is opened:
/// both report no length in the file system, and a file that reports none (or too much) is refused
/// before it is opened. The read itself stops at the limit too, in case the file grows meanwhile.
/// </summary>
public static class BoundedFile
{
    public enum Outcome
    {
        Read,
        Missing,
        Refused,
    }

    /// <summary>
    /// Reads <paramref name="path"/> whole. Missing: nothing is there. Refused: something is there (a folder
    /// too) but cannot be read as a file of at most <paramref name="maxBytes"/>, with the reason in
    /// <paramref name="problem"/>. Never throws for what is on the disk.
    /// </summary>
    public static Outcome TryRead(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && info.LinkTarget is null && Directory.Exists(path))
            {
                // a folder where a file belongs is no file, and no write could ever replace it
                problem = "it is a folder, not a file";
                return Outcome.Refused;
            }
            if (!info.Exists) return Outcome.Missing;
            var target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
            if (target is null || !target.Exists)
            {
                problem = "it is a link to nothing readable";
                return Outcome.Refused;
            }
            var length = target.Length;
            if (length == 0)
            {
                problem = "it is empty, or a pipe or device rather than a file";
                return Outcome.Refused;
            }
            if (length > maxBytes)
            {
                problem = $"it is {length} bytes, above the limit of {maxBytes}";
                return Outcome.Refused;
            }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // room for what the file says it holds and a byte more, grown only for a file that grows
            // meanwhile: a font would otherwise cost the whole limit in memory
            var buffer = new byte[Math.Min(length, maxBytes) + 1];
            var total = 0;
            int n;
            while ((n = fs.Read(buffer, total, buffer.Length - total)) > 0)
            {
                total += n;
                if (total < buffer.Length) continue;
                if (buffer.Length > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1L));
            }
            if (total > maxBytes)
            {
                problem = $"it grew above the limit of {maxBytes} bytes while being read";
                return Outcome.Refused;
            }
            bytes = buffer[..total];
            return Outcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return Outcome.Refused;
        }
    }
}
