using System.Collections;

namespace Skid.Engine;

/// <summary>
/// A read-only view of one of the render world's live lists (cameras, renderers, particle systems, …) for
/// the window backend's draw loops: counted and indexed straight through, without allocating or calling
/// through an interface; <c>foreach</c> uses the list's own struct enumerator.
/// </summary>
public readonly struct LiveView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal LiveView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
