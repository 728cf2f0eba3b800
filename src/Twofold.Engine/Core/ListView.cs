using System.Collections;

namespace Twofold.Engine;

/// <summary>
/// A read-only view of a list that walks it with the list's own struct enumerator, so a
/// <c>foreach</c> over an object's children or components every frame allocates nothing.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    /// <summary>Copies the items into <paramref name="into"/> (cleared first): a snapshot to walk while the list may change.</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        into.AddRange(_list);
    }
}
