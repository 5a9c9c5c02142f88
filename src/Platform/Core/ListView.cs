using System.Collections;

namespace Pellwyn.Platform;

/// <summary>
/// A read-only view of one of the engine's lists. <c>foreach</c> over it uses the list's own struct enumerator,
/// so walking children, components or touches in a per-frame step allocates nothing, which iterating an
/// <see cref="IReadOnlyList{T}"/> would (its enumerator is boxed). It still converts to that interface where one
/// is wanted.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public bool Contains(T item) => _list.Contains(item);

    public int IndexOf(T item) => _list.IndexOf(item);

    public T[] ToArray() => _list.ToArray();

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
