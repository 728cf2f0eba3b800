namespace Twofold.Engine;

/// <summary>
/// Warnings for game code that throws. A hook that fails every frame would otherwise write sixty stack
/// traces a second: the first failure of a source (a component's hook, a build, a call) with a given
/// kind of exception from a given method is logged in full, the repeats are only counted, with a one-line tally at 10, 100,
/// 1000… repeats and a last one when the source goes or the game quits.
/// </summary>
public sealed class FailureLog
{
    private readonly Log _log;
    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly List<Key> _gone = new();

    public FailureLog(Log log) => _log = log;

    // the throwing method too, so two different faults behind one source (end-of-frame calls) are both shown
    private readonly record struct Key(object Source, string Hook, Type Error, System.Reflection.MethodBase? Site);

    private sealed class Entry
    {
        public required string Who;
        public required string Message;
        public long Count;
        public long Reported;
    }

    /// <summary>How often this source has failed in this hook with this kind of exception.</summary>
    public long CountOf(object source, string hook, Type error)
    {
        long n = 0;
        foreach (var (key, entry) in _entries)
            if (ReferenceEquals(key.Source, source) && key.Hook == hook && key.Error == error) n += entry.Count;
        return n;
    }

    /// <param name="source">What failed: a component, or a name for code that has none.</param>
    /// <param name="who">Its name in the log; only made for the first failure and the tallies.</param>
    public void Report(object source, Func<object, string> who, string hook, Exception error)
    {
        var key = new Key(source, hook, error.GetType(), error.TargetSite);
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = new Entry { Who = who(source), Message = error.Message, Count = 1, Reported = 1 };
            _entries[key] = entry;
            _log.Warning($"{Name(entry.Who, hook)} failed: {error}");
            return;
        }
        entry.Count++;
        if (IsTallyPoint(entry.Count)) Tally(key, entry);
    }

    /// <summary>The last tally of every failure of a source that goes; it is forgotten after.</summary>
    public void Forget(object source)
    {
        if (_entries.Count == 0) return;
        _gone.Clear();
        foreach (var (key, entry) in _entries)
            if (ReferenceEquals(key.Source, source))
            {
                if (entry.Count > entry.Reported) Tally(key, entry);
                _gone.Add(key);
            }
        foreach (var key in _gone) _entries.Remove(key);
        _gone.Clear();
    }

    /// <summary>The last tally of every failure still counting (at quit).</summary>
    public void Flush()
    {
        foreach (var (key, entry) in _entries)
            if (entry.Count > entry.Reported) Tally(key, entry);
    }

    private void Tally(Key key, Entry entry)
    {
        entry.Reported = entry.Count;
        _log.Warning($"{Name(entry.Who, key.Hook)} has failed {entry.Count} times ({key.Error.Name}: {entry.Message}); only the first is logged in full");
    }

    private static string Name(string who, string hook) => hook.Length == 0 ? who : who + " " + hook;

    private static bool IsTallyPoint(long count)
    {
        for (long p = 10; p <= count; p *= 10)
            if (p == count) return true;
        return false;
    }
}
