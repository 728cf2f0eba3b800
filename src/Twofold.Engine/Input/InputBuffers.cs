using System.Collections;

namespace Twofold.Engine;

// The input's own growable arrays: a List of either struct would be compiled anew at every start, being
// an instantiation over a value type that no precompiled image holds.

/// <summary>Input events in arrival order.</summary>
internal sealed class InputEventBuffer
{
    private InputEvent[] _items = new InputEvent[16];

    public int Count { get; private set; }

    public InputEvent this[int i] => _items[i];

    public void Add(in InputEvent e)
    {
        if (Count == _items.Length)
        {
            var bigger = new InputEvent[_items.Length * 2];
            Array.Copy(_items, bigger, Count);
            _items = bigger;
        }
        _items[Count++] = e;
    }

    public void AddRange(InputEventBuffer other)
    {
        for (var i = 0; i < other.Count; i++) Add(other._items[i]);
    }

    public void Clear() => Count = 0;
}

/// <summary>The fingers down this frame.</summary>
internal sealed class TouchList : IReadOnlyList<Touch>
{
    private Touch[] _items = new Touch[10];

    public int Count { get; private set; }

    public Touch this[int i]
    {
        get => i < Count ? _items[i] : throw new ArgumentOutOfRangeException(nameof(i));
        set => _items[i < Count ? i : throw new ArgumentOutOfRangeException(nameof(i))] = value;
    }

    public void Add(Touch t)
    {
        if (Count == _items.Length)
        {
            var bigger = new Touch[_items.Length * 2];
            Array.Copy(_items, bigger, Count);
            _items = bigger;
        }
        _items[Count++] = t;
    }

    public void RemoveAt(int i)
    {
        if (i >= Count) throw new ArgumentOutOfRangeException(nameof(i));
        Count--;
        Array.Copy(_items, i + 1, _items, i, Count - i);
    }

    public IEnumerator<Touch> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
