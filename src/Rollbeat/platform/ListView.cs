using System.Collections;

namespace Rollbeat.Platform;

/// <summary>
/// A read-only view of a list (a node's children, its behaviours). A <c>foreach</c> over it uses the list's own
/// struct enumerator, where one over the list as an interface allocates an enumerator each time: the tree is
/// walked every frame, and play should leave nothing for the garbage collector.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ListView(List<T> list) { _list = list; }

    public T this[int index] => _list[index];
    public int Count => _list.Count;

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    /// <summary>Copies, made straight from the list (as LINQ's would be from the list itself).</summary>
    public T[] ToArray() => _list.ToArray();
    public List<T> ToList() => new(_list);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
