using System.Collections;

namespace Engine;

/// <summary>
/// A read-only window on a list that a <c>foreach</c> walks without allocating (its enumerator is
/// the list's own struct enumerator). Used for an object's components and a transform's children,
/// which the frame walks many times over.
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

    public bool Contains(T item) => _list.Contains(item);
    public int IndexOf(T item) => _list.IndexOf(item);

    /// <summary>A copy of the items, for callers that change the list while they walk it.</summary>
    public T[] ToArray() => _list.ToArray();
}
