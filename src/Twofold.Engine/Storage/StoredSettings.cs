using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Twofold.Engine;

/// <summary>
/// The game's check of a stored value (null: the key deleted): null when it may be stored, else why not,
/// with <paramref name="inRange"/> the nearest value that may (null when none does and the key is dropped).
/// </summary>
public delegate string? StoredValueRule(string key, object? value, out object? inRange);

/// <summary>
/// The stored-settings store: int, float and string values by key, kept in one JSON file in the data
/// folder. Changes are written atomically at most once every <see cref="FlushInterval"/>, on pause and on
/// quit, through the data folder's one <see cref="DataWriter"/>; a game can also write the store in one
/// group with its own files (<see cref="AddTo"/>) and pin the keys that belong to its saved position.
/// A store that cannot be decoded is moved aside (kept, not deleted) and the game starts with an empty one;
/// one with entries that do not read keeps the rest, and a copy of the file is kept aside.
/// A store that cannot be written stays in memory; the write is tried again on the next change, on pause
/// and on quit, with one warning for the whole run of failures.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private bool _dirty;
    private bool _failedSinceChange;
    private bool _failing;

    /// <param name="writer">The data folder's writer; without one the store writes its file by itself, in place.</param>
    public StoredSettings(string path, Log log, DataWriter? writer = null)
    {
        FilePath = path;
        FileName = Path.GetFileName(path);
        _log = log;
        _dataWriter = writer ?? new DataWriter(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Load();
    }

    private readonly DataWriter _dataWriter;
    // writes handed to the writer whose outcome has not come back yet
    private int _inFlight;

    public string FilePath { get; }
    private string FileName { get; }
    /// <summary>Changes are not on disk yet (pending, or in a background write under way).</summary>
    public bool IsDirty => _dirty || _inFlight > 0;
    /// <summary>Changes not yet handed to any write.</summary>
    public bool HasPendingChanges => _dirty;
    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int absent = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : absent;
    public float GetFloat(string key, float absent = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : absent;
    public string GetString(string key, string absent = "") => _values.TryGetValue(key, out var v) && v is string s ? s : absent;

    /// <summary>The stored value whatever its type, or null.</summary>
    public object? GetRaw(string key) => _values.TryGetValue(key, out var v) ? v : null;

    // the same value again (a total stored after every move) is not boxed only to be found equal
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out var old) || old is not int i || i != value) Set(key, value);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old is float f && f.Equals(value)) return;
        // JSON has no NaN or infinity; storing one would make the whole store unwritable
        if (!float.IsFinite(value))
        {
            _log.Warning($"stored setting '{key}' not changed: {value} is not a finite number");
            return;
        }
        Set(key, value);
    }
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Changed();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // text that cannot be written as UTF-8 (a lone surrogate) would make the whole store unwritable
        if (!StrictJson.IsSoundText(key) || value is string text && !StrictJson.IsSoundText(text))
        {
            _log.Warning("stored setting not changed: its key or text is not valid Unicode");
            return;
        }
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        Changed();
    }

    /// <summary>Least real time between two background writes, so a burst of changes costs one write.</summary>
    public float FlushInterval { get; set; } = 1f;

    private float _lastWrite = float.NegativeInfinity;
    private FileGroup? _timedGroup;

    private void Changed()
    {
        _dirty = true;
        _failedSinceChange = false;
    }

    /// <summary>Writes pending changes; after a failed write, only once something changed again.</summary>
    public void FlushIfDirty()
    {
        _dataWriter.Wait();
        if (_dirty && !_failedSinceChange) Save();
    }

    /// <summary>Writes pending changes now, even if the last write failed (pause and quit); a background write under way is seen to the end first.</summary>
    public void FlushNow()
    {
        _dataWriter.Wait();
        if (_dirty) Save();
    }

    /// <summary>
    /// Timed flushes (<see cref="FlushIfDue"/>) take a copy of the store and leave the writing to the
    /// data folder's background writer, so a frame never waits for the disk; every other write still
    /// happens before its call returns. The window turns this on; off, every write is made in place.
    /// </summary>
    public bool WriteInBackground
    {
        get => _dataWriter.InBackground;
        set => _dataWriter.InBackground = value;
    }

    /// <summary>Writes pending changes when the last write is at least <see cref="FlushInterval"/> ago.</summary>
    public void FlushIfDue(float now)
    {
        if (!_dirty || _failedSinceChange || now - _lastWrite < FlushInterval) return;
        _lastWrite = now;
        var group = FileGroup.Reuse(ref _timedGroup);
        if (AddTo(group)) _dataWriter.Submit(group);
    }

    /// <summary>Writes the store now, once any background write is done. A failed write is logged and retried at the next flush.</summary>
    public bool Save()
    {
        _dataWriter.Wait();
        var group = new FileGroup();
        return AddTo(group) && _dataWriter.WriteNow(group) is null;
    }

    /// <summary>
    /// Adds the store as it is to be written now to a group of files that land together; the store counts as
    /// written from here, and as changed again if the group fails. False (with the failure logged) when the
    /// store cannot be written at all.
    /// </summary>
    public bool AddTo(FileGroup group)
    {
        byte[] rented;
        int length;
        try
        {
            var bytes = Checked(Serialize());
            // a copy of its own for the group (the buffer is the next write's), lent by the pool and given back once written
            length = bytes.Length;
            rented = ArrayPool<byte>.Shared.Rent(length);
            bytes.CopyTo(rented);
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Failed(e);
            return false;
        }
        _dirty = false;
        _inFlight++;
        group.WriteRented(FileName, rented, length).WhenDone(_written ??= Written);
        return true;
    }

    // a text that is not sound UTF-16 (a lone surrogate) is refused by the writer, as an argument error
    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    // a store the next start would refuse must not replace the one on disk
    private static ReadOnlySpan<byte> Checked(ReadOnlySpan<byte> bytes) =>
        bytes.Length > MaxFileSize ? throw new IOException($"the store is {bytes.Length} bytes, above the limit of {MaxFileSize}") : bytes;

    private Action<Exception?>? _written;

    // Back on the game's thread: a write that failed leaves its changes pending again.
    private void Written(Exception? outcome)
    {
        _inFlight--;
        if (outcome is null)
        {
            _failing = false;
            return;
        }
        // the write took the store as it was when it began: a change since then left it dirty, and is still to be tried
        var changedSince = _dirty;
        _dirty = true;
        Failed(outcome);
        if (changedSince) _failedSinceChange = false;
    }

    // ---------------------------------------------------------------- pinned keys

    private Dictionary<string, object>? _pinned;
    private Predicate<string>? _live;

    /// <summary>
    /// Pins the store as it is now. Until the next pin (or <see cref="Unpin"/>) a write holds these values
    /// for every key but those <paramref name="live"/> names, which are written as they are at the time:
    /// a game pins its totals with each position it saves, so that a write while a move still plays out
    /// keeps the totals of the position on disk, and the player's preferences as they are.
    /// </summary>
    public void Pin(Predicate<string> live)
    {
        // a game pins after every move: the last pin's table is filled again rather than made anew
        var pinned = _pinned ?? _spare ?? new Dictionary<string, object>(_values.Count, StringComparer.Ordinal);
        _spare = null;
        pinned.Clear();
        foreach (var (key, value) in _values) pinned[key] = value;
        _pinned = pinned;
        _live = live;
    }

    public void Unpin()
    {
        _spare = _pinned ?? _spare;
        _pinned = null;
        _live = null;
    }

    private Dictionary<string, object>? _spare;

    public bool IsPinned => _pinned is not null;

    /// <summary>Puts every key but the live ones back to its pinned value (a move given up before it was saved).</summary>
    public void RevertToPinned()
    {
        if (_pinned is null || _live is null) return;
        var changed = false;
        foreach (var key in _values.Keys.ToList())
            if (!_live(key) && !_pinned.ContainsKey(key))
            {
                _values.Remove(key);
                changed = true;
            }
        foreach (var (key, value) in _pinned)
            if (!_live(key) && (!_values.TryGetValue(key, out var now) || !now.Equals(value)))
            {
                _values[key] = value;
                changed = true;
            }
        if (changed) Changed();
    }

    private void Failed(Exception e)
    {
        var message = $"stored settings not written to {FilePath}: {e.Message}; kept in memory, trying again on the next change";
        if (_failing) _log.Debug(message);
        else _log.Warning(message);
        _failing = true;
        _failedSinceChange = true;
    }

    /// <summary>
    /// The largest store read or written. A real one is a few KiB; the bound keeps a file that is not
    /// ours (or a link to an endless device) from filling the memory at start.
    /// </summary>
    public const int MaxFileSize = 1024 * 1024;

    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly List<string> _sortedKeys = new();
    private Utf8JsonWriter? _writer;

    // Written by hand into a buffer kept between saves: the store is saved after most moves, and a
    // document tree made for each save would be garbage every time.
    private ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_writer is null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_buffer);
        var w = _writer;
        _sortedKeys.Clear();
        if (_pinned is { } pinned && _live is { } live)
        {
            foreach (var k in pinned.Keys)
                if (!live(k)) _sortedKeys.Add(k);
            foreach (var k in _values.Keys)
                if (live(k)) _sortedKeys.Add(k);
        }
        else _sortedKeys.AddRange(_values.Keys);
        // ordinal, as a comparison of its own: sorting by a comparer object makes a delegate every time
        _sortedKeys.Sort(static (a, b) => string.CompareOrdinal(a, b));
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("values");
        foreach (var key in _sortedKeys)
        {
            w.WriteStartObject(key);
            switch (_pinned is not null && !_live!(key) ? _pinned[key] : _values[key])
            {
                case int i: w.WriteNumber("int", i); break;
                case float f: w.WriteNumber("float", f); break;
                case var v: w.WriteString("string", (string)v); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    private void Load()
    {
        var outcome = BoundedFile.TryRead(FilePath, MaxFileSize, out var bytes, out var problem);
        if (outcome == BoundedFile.Outcome.Missing) return;
        JsonDocument? doc = null;
        try
        {
            // a file that does not decode, or is not the store's shape, says nothing to trust: set aside whole
            if (outcome == BoundedFile.Outcome.Refused || !StrictJson.TryParseDocument(bytes, new StrictJson.Syntax(RepeatedKeys: true), out doc, out problem)
                || doc!.RootElement.ValueKind != JsonValueKind.Object
                || OnlyValues(doc.RootElement) is not { ValueKind: JsonValueKind.Object } values)
            {
                if (doc is not null) problem = "it holds no \"values\" object";
                string? aside = null;
                try { aside = AtomicFile.MoveAside(FilePath, "corrupt"); }
                catch (Exception m) when (m is IOException or UnauthorizedAccessException) { _log.Warning($"cannot move {FilePath} aside: {m.Message}"); }
                _log.Warning($"stored settings in {FilePath} are unreadable ({problem}); kept as {aside ?? "(not moved)"}, starting empty");
                return;
            }
            // one entry that does not read costs that entry, not the level, the best and the themes beside it
            var dropped = new List<string>();
            // plain loops rather than queries over the document's values: this runs before the first frame,
            // and queries over them are compiled at run time
            var keys = new string?[values.GetPropertyCount()];
            var nodes = new JsonElement[keys.Length];
            var n = 0;
            foreach (var e in values.EnumerateObject())
            {
                keys[n] = ReadText(() => e.Name);
                nodes[n++] = e.Value;
            }
            // a key written twice cannot say which value is the one: neither is kept
            var times = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var key in keys)
                if (key is not null) times[key] = times.GetValueOrDefault(key) + 1;
            var repeated = new List<string>();
            for (var i = 0; i < n; i++)
            {
                var key = keys[i];
                if (key is null) dropped.Add("(a key that is not sound Unicode)");
                else if (times[key] > 1)
                {
                    // said once, where it first stands
                    if (!repeated.Contains(key)) repeated.Add(key);
                }
                else if (ReadEntry(nodes[i]) is { } value) _values[key] = value;
                else dropped.Add($"'{key}'");
            }
            dropped.AddRange(repeated.Select(k => $"'{k}' (written twice)"));
            if (dropped.Count > 0) Mended($"dropped {dropped.Count} that did not read: {string.Join(", ", dropped)}");
        }
        finally { doc?.Dispose(); }
    }

    // The one member named "values" of the file's object; default when there is none, or more than one.
    private static JsonElement OnlyValues(JsonElement root)
    {
        var found = default(JsonElement);
        var count = 0;
        foreach (var p in root.EnumerateObject())
        {
            if (ReadText(() => p.Name) != "values") continue;
            found = p.Value;
            count++;
        }
        return count == 1 ? found : default;
    }

    // An entry is {"int": n}, {"float": x} or {"string": "text"}; null when it is anything else.
    private static object? ReadEntry(JsonElement typed)
    {
        if (typed.ValueKind != JsonValueKind.Object || typed.GetPropertyCount() != 1) return null;
        var members = typed.EnumerateObject();
        members.MoveNext();
        var member = members.Current;
        var (type, v) = (ReadText(() => member.Name), member.Value);
        return type switch
        {
            "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) => i,
            "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) => f,
            "string" when v.ValueKind == JsonValueKind.String => ReadText(v.GetString),
            _ => null,
        };
    }

    // A text of the file, or null when it holds a lone surrogate (the reader throws for it), which could never be written back.
    private static string? ReadText(Func<string?> read)
    {
        try { return read() is { } text && StrictJson.IsSoundText(text) ? text : null; }
        catch (InvalidOperationException) { return null; }
    }

    private static string Quoted(string key) => StrictJson.IsSoundText(key) ? $"'{key}'" : "(a key that is not sound Unicode)";

    private string? _keptAside;

    // The store goes on with some of the file: the file itself is copied aside once, before the store is written back.
    private void Mended(string what)
    {
        if (_keptAside is null)
        {
            try { _keptAside = AtomicFile.CopyAside(FilePath, "corrupt"); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { _log.Warning($"cannot copy {FilePath} aside: {m.Message}"); }
        }
        _log.Warning($"stored settings in {FilePath}: {what}; the file as it was is kept as {_keptAside ?? "(not copied)"}");
        // written back as mended, so the next start does not meet the same faults
        Changed();
    }

    // Value checks.

    private StoredValueRule? _rule;

    /// <summary>
    /// The game's checks for the values it stores (the store itself knows no keys). The values already
    /// loaded are checked at once: one that breaks a rule is put in range or dropped, with one warning;
    /// from then on every write from outside the game (<see cref="CheckOutsideChanges"/>) is checked too.
    /// </summary>
    public void UseRules(StoredValueRule rule)
    {
        _rule = rule;
        var mended = new List<string>();
        foreach (var key in _values.Keys.Order(StringComparer.Ordinal).ToList())
        {
            if (rule(key, _values[key], out var inRange) is not { } problem) continue;
            if (inRange is null)
            {
                _values.Remove(key);
                mended.Add($"'{key}' dropped ({problem})");
            }
            else
            {
                _values[key] = inRange;
                mended.Add($"'{key}' set to {Convert.ToString(inRange, CultureInfo.InvariantCulture)} ({problem})");
            }
        }
        if (mended.Count > 0) Mended(string.Join("; ", mended));
    }

    /// <summary>
    /// Why a set of changes from outside the game (a value to set, or null to delete the key) may not be
    /// made, naming the key; null when all of them may. Nothing is changed here. A change set that would
    /// make the store too big to write is refused up front, so the store never becomes unwritable.
    /// </summary>
    public string? CheckOutsideChanges(IReadOnlyList<KeyValuePair<string, object?>> changes)
    {
        if (changes.Count == 0) return null;
        var after = new Dictionary<string, object>(_values, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (!StrictJson.IsSoundText(key) || value is string t && !StrictJson.IsSoundText(t)) return $"{Quoted(key)}: not valid Unicode";
            if (value is not (null or int or float or string)) return $"'{key}': a stored value is a whole number, a number or a text";
            if (value is float f && !float.IsFinite(f)) return $"'{key}': {f} is not a finite number";
            if (_rule?.Invoke(key, value, out _) is { } problem) return $"'{key}': {problem}";
            if (value is null) after.Remove(key);
            else after[key] = value;
        }
        var size = SizeBound(after);
        return size > MaxFileSize && size > SizeBound(_values)
            ? $"'{changes[^1].Key}': the store would take up to {size} bytes, above its limit of {MaxFileSize}"
            : null;
    }

    /// <summary>
    /// At least the bytes the store's file takes, without writing it: the writer escapes every character
    /// outside plain ASCII in six bytes, a number takes at most 16, and an entry's layout less than 48.
    /// </summary>
    private static long SizeBound(Dictionary<string, object> values)
    {
        long size = 64;
        foreach (var (key, value) in values)
            size += 48 + Escaped(key) + (value is string s ? Escaped(s) : 16);
        return size;
    }

    private static long Escaped(string s)
    {
        long n = 0;
        foreach (var c in s) n += c is >= ' ' and < '\x7f' and not ('"' or '\\' or '<' or '>' or '&' or '\'' or '+' or '`') ? 1 : 6;
        return n;
    }

    public override string ToString() =>
        string.Join(", ", _values.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}={p.Value}")));
}
