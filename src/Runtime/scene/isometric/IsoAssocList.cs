namespace Rhombix.Internal;

/// <summary>
/// An ordered set: constant-time add, contains and remove. Removal moves the last item into the
/// hole, so the order of the others changes by that one move. A list filled in bulk by
/// <see cref="Refill"/> builds its index the first time a lookup needs it.
/// </summary>
public sealed class IsoAssocList<T> where T : notnull
{
    private readonly IsoList<T> _list;
    private readonly Dictionary<T, int> _dict;
    // False while items appended in bulk are not in the index yet; then the index is empty.
    private bool _indexed = true;

    public IsoAssocList()
    {
        _list = new IsoList<T>();
        _dict = new Dictionary<T, int>();
    }

    public IsoAssocList(int capacity)
    {
        _list = new IsoList<T>(capacity);
        _dict = new Dictionary<T, int>(capacity);
    }

    public T this[int index] => _list[index];
    public int Count => _list.Count;
    public bool Contains(T item)
    {
        EnsureIndex();
        return _dict.ContainsKey(item);
    }

    public bool Add(T item)
    {
        EnsureIndex();
        if (!_dict.TryAdd(item, _list.Count)) return false;
        _list.Add(item);
        return true;
    }

    /// <summary>Replaces the contents with items the caller knows are distinct; the index waits for a lookup.</summary>
    internal void Refill(ReadOnlySpan<T> items)
    {
        if (_indexed) _dict.Clear();
        _list.Refill(items);
        _indexed = items.Length == 0;
    }

    private void EnsureIndex()
    {
        if (_indexed) return;
        _dict.EnsureCapacity(_list.Count);
        for (var i = 0; i < _list.Count; i++) _dict.Add(_list[i], i);
        _indexed = true;
    }

    public bool Remove(T item)
    {
        EnsureIndex();
        if (!_dict.Remove(item, out var index)) return false;
        var last = _list.Count - 1;
        _list.UnorderedRemoveAt(index);
        if (index != last) _dict[_list[index]] = index;
        return true;
    }

    public T Pop()
    {
        EnsureIndex();
        var item = _list.Pop();
        _dict.Remove(item);
        return item;
    }

    public T Peek() => _list.Peek();

    public void Clear()
    {
        _list.Clear();
        if (_indexed) _dict.Clear();
        _indexed = true;
    }
}
