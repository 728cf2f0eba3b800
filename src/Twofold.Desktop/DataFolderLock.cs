namespace Twofold.Desktop;

/// <summary>
/// One copy of the game per data folder: the copy that starts first holds an exclusive lock on a file
/// in the folder for as long as it runs, so a second copy is turned away before it reads or writes a
/// save, the settings or the log. The lock goes with the process, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "twofold.lock";

    // What a file another process holds locked reports: ERROR_SHARING_VIOLATION on Windows; elsewhere
    // the lock call's errno, EWOULDBLOCK (11 on Linux, 35 on macOS and the BSDs).
    private static bool HeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult == unchecked((int)0x80070020) : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock. Null when another copy holds it. When the lock file cannot be made at all
    /// (a read-only folder), the run goes on unguarded and <paramref name="warning"/> says so.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? warning)
    {
        warning = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"cannot lock the data folder ({path}: {e.Message}); another copy of the game could use it at the same time";
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _stream?.Dispose();
}
