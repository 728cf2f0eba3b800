namespace Twofold.Engine;

public enum LogLevel { Debug, Warning }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's log: every line goes to a log file when one is set and to a capture tests can read.
/// Warnings also go to the console (standard error, so that the headless protocol owns standard
/// output); debug lines only when <see cref="ShowDebug"/> asks for them, as the player never needs them.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    // the last lines for tests to read; a queue, so a full capture drops its oldest line without shifting the rest
    private readonly Queue<LogEntry> _captured = new();
    private StreamWriter? _file;

    public bool EchoToConsole { get; set; } = true;
    public bool ShowDebug { get; set; }
    public int CaptureLimit { get; set; } = 10_000;

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);

    public IReadOnlyList<LogEntry> Captured
    {
        get { lock (_gate) return _captured.ToArray(); }
    }

    public IEnumerable<string> Warnings => Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public void ClearCapture()
    {
        lock (_gate) _captured.Clear();
    }

    /// <summary>Appends to a log file from now on. A file that cannot be opened leaves the log on the console.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            lock (_gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(stream) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"cannot open log file {path}: {e.Message}");
        }
    }

    public void CloseFile()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            while (_captured.Count >= Math.Max(1, CaptureLimit)) _captured.Dequeue();
            _captured.Enqueue(new LogEntry(level, message));
            var line = level == LogLevel.Warning ? "warning: " + message : message;
            try { _file?.WriteLine(line); } catch (IOException) { /* a full disk must not stop the game */ }
            if (EchoToConsole && (level == LogLevel.Warning || ShowDebug)) Console.Error.WriteLine(line);
        }
    }
}
