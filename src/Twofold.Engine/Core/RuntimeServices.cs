namespace Twofold.Engine;

/// <summary>
/// What a game keeps for one runtime, one object per type: its managers and the state its static names
/// reach. A runtime's go with it when it is collected, so two runtimes in one process never share them.
/// </summary>
public sealed class RuntimeServices
{
    // a handful of entries: a scan by type beats a dictionary, and the first set is found first
    private (Type Type, object Value)[] _slots = new (Type, object)[4];
    private int _count;

    public T? Get<T>() where T : class
    {
        var type = typeof(T);
        var slots = _slots;
        for (var i = 0; i < _count; i++)
            if (ReferenceEquals(slots[i].Type, type)) return (T)slots[i].Value;
        return null;
    }

    public T GetOrAdd<T>(Func<T> make) where T : class => Get<T>() ?? Set(make());

    public T Set<T>(T value) where T : class
    {
        var type = typeof(T);
        for (var i = 0; i < _count; i++)
            if (ReferenceEquals(_slots[i].Type, type))
            {
                _slots[i].Value = value;
                return value;
            }
        if (_count == _slots.Length) Array.Resize(ref _slots, _count * 2);
        _slots[_count++] = (type, value);
        return value;
    }

    /// <summary>The services of the runtime this code runs in (see <see cref="Runtime.Current"/>), or else <see cref="Detached"/>.</summary>
    public static RuntimeServices Ambient => Runtime.Current?.Services ?? Detached;

    /// <summary>
    /// The services of code with no runtime (tests, tools, a host before it boots), kept for this flow of
    /// control: they flow into the tasks and threads it starts, and end with it.
    /// </summary>
    public static RuntimeServices Detached => _detached.Value ??= new RuntimeServices();

    private static readonly AsyncLocal<RuntimeServices?> _detached = new();
}
