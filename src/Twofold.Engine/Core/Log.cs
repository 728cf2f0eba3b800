namespace Twofold.Engine;

public enum LogLevel { Debug, Warning }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's log: every line goes to a capture tests can read. Warnings also go to the log file when
/// one is set and to the console (standard error, so that the headless protocol owns standard output);
/// debug lines go to both only when <see cref="ShowDebug"/> asks for them, as the player never needs
/// them and a running game makes several a second.
/// While a log file is open, a warning that carries a stack trace reaches the console without it, with
/// where to find it.
/// </summary>
public sealed partial class Log
{
    private readonly object _gate = new();
    // the last lines for tests to read, oldest first from _head: a ring, so a full capture drops its oldest
    // line without shifting the rest (and an array, as a queue of this struct is compiled at every start)
    private LogEntry[] _captured = new LogEntry[64];
    private int _head, _count;
    private StreamWriter? _file;
    private string? _filePath;
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);

    public bool EchoToConsole { get; set; } = true;
    public bool ShowDebug { get; set; }

    /// <summary>
    /// Debug lines are kept in the capture even when not shown, for tests to read. The game's own
    /// program turns this off: a debug line that no one reads then costs nothing, not even its text.
    /// </summary>
    public bool KeepsDebug { get; set; } = true;

    /// <summary>Whether a debug line goes anywhere; a line that costs something to make is made only then.</summary>
    public bool WantsDebug => ShowDebug || KeepsDebug;
    public int CaptureLimit { get; set; } = 10_000;

    /// <summary>Where the console's lines go; standard error unless a test listens.</summary>
    public TextWriter? Console { get; set; }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>
    /// A warning about something read again and again (a resource every scene loads): told the first
    /// time only, as the same words a second time tell the player nothing new.
    /// </summary>
    public void WarningOnce(string message)
    {
        lock (_gate)
            if (!_told.Add(message)) return;
        Warning(message);
    }

    public IReadOnlyList<LogEntry> Captured
    {
        get
        {
            lock (_gate)
            {
                var lines = new LogEntry[_count];
                for (var i = 0; i < _count; i++) lines[i] = _captured[(_head + i) % _captured.Length];
                return lines;
            }
        }
    }

    public IEnumerable<string> Warnings => Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public void ClearCapture()
    {
        lock (_gate)
        {
            Array.Clear(_captured);
            _head = _count = 0;
        }
    }

    // under the gate
    private void Capture(LogEntry line)
    {
        for (var limit = Math.Max(1, CaptureLimit); _count >= limit; _count--)
        {
            _captured[_head] = default;
            _head = (_head + 1) % _captured.Length;
        }
        if (_count == _captured.Length)
        {
            var bigger = new LogEntry[_captured.Length * 2];
            for (var i = 0; i < _count; i++) bigger[i] = _captured[(_head + i) % _captured.Length];
            _captured = bigger;
            _head = 0;
        }
        _captured[(_head + _count) % _captured.Length] = line;
        _count++;
    }

    /// <summary>Appends to a log file from now on. A file that cannot be opened leaves the log on the console.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // opened in place, a link would have the start truncate whatever it points to
            var link = AtomicFile.RemoveLink(path);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            lock (_gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(stream) { AutoFlush = true };
                _filePath = Path.GetFullPath(path);
            }
            if (link is not null) Warning($"log file {path} was a link to {link}; replaced by a file of its own, and {link} is left untouched");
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
            _filePath = null;
        }
    }

    private void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !WantsDebug) return;
        lock (_gate)
        {
            Capture(new LogEntry(level, message));
            if (level != LogLevel.Warning && !ShowDebug) return;
            var line = level == LogLevel.Warning ? "warning: " + message : message;
            try { _file?.WriteLine(line); } catch (IOException) { /* a full disk must not stop the game */ }
            if (!EchoToConsole) return;
            var console = Console ?? System.Console.Error;
            var trace = level == LogLevel.Warning && _filePath is not null ? StackTraceStart(line) : -1;
            if (trace < 0) console.WriteLine(line);
            else console.WriteLine($"{line[..trace].TrimEnd()} (the stack trace is in {_filePath})");
        }
    }

    // Where the first line of a .NET stack trace ("   at Namespace.Type.Method(...)") begins, or -1. Read
    // by hand: a pattern would load the regular expression library into every run that warns.
    private static int StackTraceStart(string text)
    {
        for (var newline = text.IndexOf('\n'); newline >= 0; newline = text.IndexOf('\n', newline + 1))
        {
            var at = newline + 1;
            while (at < text.Length && text[at] is ' ' or '\t') at++;
            if (at > newline + 1 && text.AsSpan(at).StartsWith("at ", StringComparison.Ordinal))
                return newline > 0 && text[newline - 1] == '\r' ? newline - 1 : newline;
        }
        return -1;
    }
}
