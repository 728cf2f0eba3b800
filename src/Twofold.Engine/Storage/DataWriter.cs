using System.Buffers;
using System.Collections.Concurrent;
using System.Text;

namespace Twofold.Engine;

/// <summary>
/// Files of the data folder that change together: whole-file writes and deletes, by plain file name.
/// A later change of the same file replaces an earlier one.
/// </summary>
public sealed class FileGroup
{
    private readonly List<(string Name, ReadOnlyMemory<byte>? Bytes)> _changes = new();
    private readonly List<Action<Exception?>> _done = new();
    private readonly List<byte[]> _rented = new();

    public FileGroup Write(string name, byte[] bytes) => Set(name, bytes ?? throw new ArgumentNullException(nameof(bytes)));

    /// <summary>
    /// Writes the first <paramref name="length"/> bytes of an array rented from <see cref="ArrayPool{T}.Shared"/>:
    /// the group gives it back once it is on disk or has failed, so nothing may touch it after this call.
    /// </summary>
    public FileGroup WriteRented(string name, byte[] rented, int length)
    {
        Set(name, new ReadOnlyMemory<byte>(rented, 0, length));
        _rented.Add(rented);
        return this;
    }

    public FileGroup Delete(string name) => Set(name, null);

    /// <summary>Called on the game's thread once the group is on disk (null) or has failed (the reason).</summary>
    public FileGroup WhenDone(Action<Exception?> done)
    {
        _done.Add(done);
        return this;
    }

    public IReadOnlyList<(string Name, ReadOnlyMemory<byte>? Bytes)> Changes => _changes;

    /// <summary>Tells those waiting how the group went, then gives back what it rented.</summary>
    internal void Finish(Exception? error)
    {
        foreach (var d in _done) d(error);
        foreach (var array in _rented) ArrayPool<byte>.Shared.Return(array);
        _rented.Clear();
        IsFinished = true;
    }

    /// <summary>The writer is done with the group (written or failed) and holds it no more.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>
    /// A finished group, emptied for the next write (one who writes after every move keeps one group);
    /// a new one when it is not finished.
    /// </summary>
    public static FileGroup Reuse(ref FileGroup? kept)
    {
        if (kept is not { IsFinished: true } group) return kept = new FileGroup();
        group._changes.Clear();
        group._done.Clear();
        group.IsFinished = false;
        return group;
    }

    /// <summary>Takes in a newer group queued behind this one: what lands is what the newer one says, for every file either names.</summary>
    internal void Absorb(FileGroup newer)
    {
        foreach (var (name, bytes) in newer._changes) Set(name, bytes);
        _done.AddRange(newer._done);
        // what this group held for a file the newer one replaces goes back with the rest, once all of it is written
        _rented.AddRange(newer._rented);
        newer._rented.Clear();
    }

    private FileGroup Set(string name, ReadOnlyMemory<byte>? bytes)
    {
        if (!DataWriter.IsPlainName(name)) throw new ArgumentException($"'{name}' is not a plain file name", nameof(name));
        for (var i = 0; i < _changes.Count; i++)
        {
            if (_changes[i].Name != name) continue;
            _changes[i] = (name, bytes);
            return this;
        }
        _changes.Add((name, bytes));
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
    private readonly ConcurrentQueue<(FileGroup Group, Exception? Error)> _outcomes = new();
    private FileGroup? _queued;
    private Task? _worker;

    public DataWriter(string folder)
    {
        Folder = Path.GetFullPath(folder);
        _scratch = new Scratch(Folder);
    }

    // what each write needs again (the files' paths, the journal's bytes), kept for the next; one write at a time uses it
    private readonly Scratch _scratch;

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
            group.Finish(Apply(group));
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
        group.Finish(error);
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
        while (_outcomes.TryDequeue(out var o)) o.Group.Finish(o.Error);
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
            _outcomes.Enqueue((group, error));
        }
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private Exception? Apply(FileGroup group)
    {
        try
        {
            lock (_scratch) Apply(_scratch, group.Changes, WaitForDisk);
            return null;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            return e;
        }
    }

    /// <summary>Writes the changes as one group (see the class); throws on failure, leaving the files as before or as after.</summary>
    public static void Apply(string folder, IReadOnlyList<(string Name, ReadOnlyMemory<byte>? Bytes)> changes, bool waitForDisk = true) =>
        Apply(new Scratch(Path.GetFullPath(folder)), changes, waitForDisk);

    private static void Apply(Scratch scratch, IReadOnlyList<(string Name, ReadOnlyMemory<byte>? Bytes)> changes, bool waitForDisk)
    {
        var folder = scratch.Folder;
        AtomicFile.EnsureFolder(folder);
        var journal = scratch.Journal;
        // a group that could not finish earlier in this run goes first
        if (File.Exists(journal)) RollForward(folder, journal);
        if (changes.Count == 0) return;
        if (changes.Count == 1)
        {
            // one file alone is already atomic
            var (name, bytes) = changes[0];
            var target = scratch.PathOf(name);
            if (bytes is { } b)
            {
                var tmp = scratch.WriteTemporary(name, b.Span, waitForDisk);
                try { File.Move(tmp, target, overwrite: true); }
                catch
                {
                    DeleteIfThere(tmp);
                    throw;
                }
                AtomicFile.SyncFolder(folder, waitForDisk);
            }
            else if (DeleteIfThere(target)) AtomicFile.SyncFolder(folder, waitForDisk);
            return;
        }
        var steps = scratch.Steps;
        steps.Clear();
        try
        {
            // by index: a list seen through its interface would make an enumerator each time
            for (var i = 0; i < changes.Count; i++)
            {
                var (name, bytes) = changes[i];
                steps.Add((bytes is { } b ? scratch.WriteTemporary(name, b.Span, waitForDisk) : null, scratch.PathOf(name)));
            }
            var text = scratch.JournalText(changes);
            var tmp = scratch.WriteTemporary(JournalName, text, waitForDisk);
            try { File.Move(tmp, journal, overwrite: true); }
            catch
            {
                DeleteIfThere(tmp);
                throw;
            }
            AtomicFile.SyncFolder(folder, waitForDisk);
        }
        catch
        {
            foreach (var (tmp, _) in steps)
                if (tmp is not null) DeleteIfThere(tmp);
            steps.Clear();
            throw;
        }
        // from here on the group has happened (the journal's rename is on disk): what a failure leaves undone,
        // the next group or start finishes
        try { Finish(folder, journal, steps, waitForDisk); }
        finally { steps.Clear(); }
    }

    /// <summary>What each write of one folder needs again, made once: its files' full paths, the list of steps, the journal's bytes.</summary>
    private sealed class Scratch(string folder)
    {
        private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);
        private byte[] _journal = new byte[512];

        public string Folder { get; } = folder;
        public string Journal { get; } = Path.Combine(folder, JournalName);
        /// <summary>Each change: its temporary (null: a delete) and its target, both full paths.</summary>
        public List<(string? Temporary, string Target)> Steps { get; } = new();

        public string PathOf(string name)
        {
            if (!_paths.TryGetValue(name, out var path)) _paths[name] = path = Path.Combine(Folder, name);
            return path;
        }

        // Each file's temporary, named once for this writer (its process and a random part, as every
        // temporary is): every write of a group renames or deletes its temporaries, so the name is free
        // again for the next.
        private readonly Dictionary<string, string> _temporaries = new(StringComparer.Ordinal);

        /// <summary>Writes the file's next contents to its temporary and returns the temporary's path.</summary>
        public string WriteTemporary(string name, ReadOnlySpan<byte> bytes, bool waitForDisk)
        {
            if (!_temporaries.TryGetValue(name, out var tmp)) _temporaries[name] = tmp = AtomicFile.TemporaryPath(Folder, name);
            // left by a write that could not clean up after itself: this one takes a name of its own
            if (File.Exists(tmp)) return AtomicFile.WriteTemporaryIn(Folder, name, bytes, waitForDisk);
            AtomicFile.WriteNew(tmp, bytes, waitForDisk);
            return tmp;
        }

        /// <summary>The journal of <see cref="Steps"/> (made for <paramref name="changes"/>, in their order), as UTF-8.</summary>
        public ReadOnlySpan<byte> JournalText(IReadOnlyList<(string Name, ReadOnlyMemory<byte>? Bytes)> changes)
        {
            var length = 0;
            Append(ref length, JournalHeader);
            Append(ref length, "\n");
            for (var i = 0; i < Steps.Count; i++)
            {
                var tmp = Steps[i].Temporary;
                if (tmp is null) Append(ref length, "delete\t");
                else
                {
                    Append(ref length, "move\t");
                    Append(ref length, Path.GetFileName(tmp.AsSpan()));
                    Append(ref length, "\t");
                }
                Append(ref length, changes[i].Name);
                Append(ref length, "\n");
            }
            Append(ref length, "end\n");
            return _journal.AsSpan(0, length);
        }

        private void Append(ref int length, ReadOnlySpan<char> text)
        {
            var most = Encoding.UTF8.GetMaxByteCount(text.Length);
            if (length + most > _journal.Length) Array.Resize(ref _journal, Math.Max(_journal.Length * 2, length + most));
            length += Encoding.UTF8.GetBytes(text, _journal.AsSpan(length));
        }
    }

    /// <summary>Makes a journal's renames and deletes, removes it, and flushes the folder so all of that outlasts a power cut.</summary>
    private static void Finish(string folder, string journal, List<(string? Temporary, string Target)> steps, bool waitForDisk = true)
    {
        Replay(steps);
        File.Delete(journal);
        AtomicFile.SyncFolder(folder, waitForDisk);
    }

    private static void Replay(List<(string? Temporary, string Target)> steps)
    {
        foreach (var (tmp, target) in steps)
        {
            if (tmp is null) DeleteIfThere(target);
            else if (File.Exists(tmp)) File.Move(tmp, target, overwrite: true);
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

    // asked for once: the runtime hands out a new array at every call
    private static readonly SearchValues<char> InvalidNameChars = SearchValues.Create(Path.GetInvalidFileNameChars());

    /// <summary>A file name with no folder part, naming a file inside the data folder itself.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not "." and not ".." && name != JournalName
        && name.AsSpan().IndexOfAny(InvalidNameChars) < 0 && name.IndexOf('/') < 0 && name.IndexOf('\\') < 0
        && Path.GetFileName(name) == name;

    // The journal's steps, or null (with the reason) when it is not a whole journal of ours naming plain files.
    private static List<(string? Temporary, string Target)>? ReadJournal(string path, out string problem)
    {
        var folder = Path.GetDirectoryName(path)!;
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
            if (f is ["delete", var d] && IsPlainName(d)) steps.Add((null, Path.Combine(folder, d)));
            else if (f is ["move", var t, var n] && IsPlainName(n) && IsPlainName(t) && AtomicFile.IsTemporaryName(t)) steps.Add((Path.Combine(folder, t), Path.Combine(folder, n)));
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
