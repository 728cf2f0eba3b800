using System.Collections.Concurrent;
using System.Text;

namespace Twofold.Engine;

/// <summary>
/// Files of the data folder that change together: whole-file writes and deletes, by plain file name.
/// A later change of the same file replaces an earlier one.
/// </summary>
public sealed class FileGroup
{
    private readonly List<(string Name, byte[]? Bytes)> _changes = new();
    private readonly List<Action<Exception?>> _done = new();

    public FileGroup Write(string name, byte[] bytes) => Set(name, bytes ?? throw new ArgumentNullException(nameof(bytes)));

    public FileGroup Delete(string name) => Set(name, null);

    /// <summary>Called on the game's thread once the group is on disk (null) or has failed (the reason).</summary>
    public FileGroup WhenDone(Action<Exception?> done)
    {
        _done.Add(done);
        return this;
    }

    public IReadOnlyList<(string Name, byte[]? Bytes)> Changes => _changes;
    internal List<Action<Exception?>> Done => _done;

    /// <summary>Takes in a newer group queued behind this one: what lands is what the newer one says, for every file either names.</summary>
    internal void Absorb(FileGroup newer)
    {
        foreach (var (name, bytes) in newer._changes) Set(name, bytes);
        _done.AddRange(newer._done);
    }

    private FileGroup Set(string name, byte[]? bytes)
    {
        if (!DataWriter.IsPlainName(name)) throw new ArgumentException($"'{name}' is not a plain file name", nameof(name));
        var i = _changes.FindIndex(c => c.Name == name);
        if (i >= 0) _changes[i] = (name, bytes);
        else _changes.Add((name, bytes));
        return this;
    }
}

/// <summary>
/// The one writer of the data folder. Each <see cref="FileGroup"/> lands whole: its files go to flushed
/// temporary files, a journal naming their renames and the deletes is written (atomically), the renames
/// and deletes are made and the journal goes; the folder is flushed once the journal is in place and again
/// at the end, so a power cut counts as a kill. A kill at any point leaves the files as before the group
/// or, once the journal is there, as after it: <see cref="Recover"/> finishes a journal left behind.
/// In the background (the window) the frame thread only hands the bytes over; a group queued behind one
/// under way is merged with any newer one, so the latest wins and nothing waits for the disk.
/// </summary>
public sealed class DataWriter
{
    public const string JournalName = ".commit.journal";
    private const string JournalHeader = "twofold commit 1";
    private const int MaxJournalBytes = 64 * 1024;

    private readonly object _gate = new();
    private readonly ConcurrentQueue<(List<Action<Exception?>> Done, Exception? Error)> _outcomes = new();
    private FileGroup? _queued;
    private Task? _worker;

    public DataWriter(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    /// <summary>Whether each write waits for the disk (see <see cref="RuntimeOptions.WaitForDisk"/>).</summary>
    public bool WaitForDisk { get; init; } = true;

    /// <summary>Groups are written on a background thread; off (headless, tests), each is written before its call returns.</summary>
    public bool InBackground { get; set; }

    /// <summary>A group is queued or being written.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate) return _worker is not null;
        }
    }

    /// <summary>Writes the group now, or hands it to the background writer.</summary>
    public void Submit(FileGroup group)
    {
        if (!InBackground)
        {
            Finish(group.Done, Apply(group));
            return;
        }
        lock (_gate)
        {
            if (_queued is null) _queued = group;
            else _queued.Absorb(group);
            _worker ??= Task.Run(Work);
        }
    }

    /// <summary>Writes the group on this thread once everything queued before it is on disk (pause and quit). Returns the failure, if any.</summary>
    public Exception? WriteNow(FileGroup group)
    {
        Wait();
        var error = Apply(group);
        Finish(group.Done, error);
        return error;
    }

    /// <summary>Waits for the background writer to finish everything queued, then reports the outcomes.</summary>
    public void Wait()
    {
        while (true)
        {
            Task? worker;
            lock (_gate) worker = _worker;
            if (worker is null) break;
            worker.Wait();
        }
        TakeOutcomes();
    }

    /// <summary>Reports the background writes finished since the last call, on the calling (the game's) thread.</summary>
    public void TakeOutcomes()
    {
        while (_outcomes.TryDequeue(out var o)) Finish(o.Done, o.Error);
    }

    private static void Finish(List<Action<Exception?>> done, Exception? error)
    {
        foreach (var d in done) d(error);
    }

    private void Work()
    {
        while (true)
        {
            FileGroup? group;
            lock (_gate)
            {
                group = _queued;
                _queued = null;
                if (group is null)
                {
                    _worker = null;
                    return;
                }
            }
            Exception? error;
            try { error = Apply(group); }
            // whatever goes wrong, the writer keeps going and the game hears of it
            catch (Exception e) { error = e; }
            _outcomes.Enqueue((group.Done, error));
        }
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private Exception? Apply(FileGroup group)
    {
        try
        {
            Apply(Folder, group.Changes, WaitForDisk);
            return null;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            return e;
        }
    }

    /// <summary>Writes the changes as one group (see the class); throws on failure, leaving the files as before or as after.</summary>
    public static void Apply(string folder, IReadOnlyList<(string Name, byte[]? Bytes)> changes, bool waitForDisk = true)
    {
        Directory.CreateDirectory(folder);
        var journal = Path.Combine(folder, JournalName);
        // a group that could not finish earlier in this run goes first
        if (File.Exists(journal)) RollForward(folder, journal);
        if (changes.Count == 0) return;
        if (changes.Count == 1)
        {
            // one file alone is already atomic
            var (name, bytes) = changes[0];
            if (bytes is not null) AtomicFile.WriteAllBytes(Path.Combine(folder, name), bytes, waitForDisk);
            else if (DeleteIfThere(Path.Combine(folder, name))) AtomicFile.SyncFolder(folder, waitForDisk);
            return;
        }
        var steps = new List<(string? Temporary, string Name)>();
        try
        {
            foreach (var (name, bytes) in changes)
                steps.Add((bytes is null ? null : Path.GetFileName(AtomicFile.WriteTemporary(Path.Combine(folder, name), bytes, waitForDisk)), name));
            var text = new StringBuilder(JournalHeader).Append('\n');
            foreach (var (tmp, name) in steps)
                text.Append(tmp is null ? $"delete\t{name}\n" : $"move\t{tmp}\t{name}\n");
            text.Append("end\n");
            AtomicFile.WriteAllText(journal, text.ToString(), waitForDisk);
        }
        catch
        {
            foreach (var (tmp, _) in steps)
                if (tmp is not null) DeleteIfThere(Path.Combine(folder, tmp));
            throw;
        }
        // from here on the group has happened (the journal's rename is on disk): what a failure leaves undone,
        // the next group or start finishes
        Finish(folder, journal, steps, waitForDisk);
    }

    /// <summary>Makes a journal's renames and deletes, removes it, and flushes the folder so all of that outlasts a power cut.</summary>
    private static void Finish(string folder, string journal, List<(string? Temporary, string Name)> steps, bool waitForDisk = true)
    {
        Replay(folder, steps);
        File.Delete(journal);
        AtomicFile.SyncFolder(folder, waitForDisk);
    }

    private static void Replay(string folder, List<(string? Temporary, string Name)> steps)
    {
        foreach (var (tmp, name) in steps)
        {
            var target = Path.Combine(folder, name);
            if (tmp is null) DeleteIfThere(target);
            else if (File.Exists(Path.Combine(folder, tmp))) File.Move(Path.Combine(folder, tmp), target, overwrite: true);
        }
    }

    private static bool DeleteIfThere(string path)
    {
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    private static void RollForward(string folder, string journal) =>
        Finish(folder, journal, ReadJournal(journal, out var problem) ?? throw new IOException($"the commit journal {journal} cannot be read ({problem})"));

    /// <summary>
    /// Makes the data folder whole before anything reads it: a group cut short after its journal was
    /// written is finished, and the temporary files of writes that never got that far are removed.
    /// Only for a folder no other writer uses (the game's, once its lock is taken). Never throws.
    /// </summary>
    public static void Recover(string folder, Log log)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            var journal = Path.Combine(folder, JournalName);
            if (File.Exists(journal))
            {
                if (ReadJournal(journal, out var problem) is { } steps)
                {
                    Finish(folder, journal, steps);
                    log.Debug("finished the save that was cut short when the game last stopped");
                }
                else
                {
                    var aside = AtomicFile.MoveAside(journal, "corrupt");
                    log.Warning($"the commit journal cannot be read ({problem}); kept as {aside}, the files stay as they are");
                }
            }
            var swept = AtomicFile.DeleteAllTemporaries(folder);
            if (swept > 0) log.Debug($"removed {swept} temporary file(s) left by writes cut short");
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            log.Warning($"the data folder {folder} could not be tidied after the last stop: {e.Message}");
        }
    }

    /// <summary>A file name with no folder part, naming a file inside the data folder itself.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not "." and not ".." && name != JournalName
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOf('/') < 0 && name.IndexOf('\\') < 0
        && Path.GetFileName(name) == name;

    // The journal's steps, or null (with the reason) when it is not a whole journal of ours naming plain files.
    private static List<(string? Temporary, string Name)>? ReadJournal(string path, out string problem)
    {
        if (BoundedFile.TryRead(path, MaxJournalBytes, out var bytes, out problem) != BoundedFile.Outcome.Read) return null;
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (ArgumentException)
        {
            problem = "not UTF-8";
            return null;
        }
        var lines = text.Split('\n');
        if (lines.Length < 3 || lines[0] != JournalHeader || lines[^2] != "end" || lines[^1] != "")
        {
            problem = "not a whole journal";
            return null;
        }
        var steps = new List<(string?, string)>();
        for (var i = 1; i < lines.Length - 2; i++)
        {
            var f = lines[i].Split('\t');
            if (f is ["delete", var d] && IsPlainName(d)) steps.Add((null, d));
            else if (f is ["move", var t, var n] && IsPlainName(n) && IsPlainName(t) && AtomicFile.IsTemporaryName(t)) steps.Add((t, n));
            else
            {
                problem = $"line {i + 1} is not a step of plain file names";
                return null;
            }
        }
        problem = "";
        return steps;
    }
}
