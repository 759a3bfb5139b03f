namespace Rhombix.Internal;

/// <summary>
/// An ordered set: constant-time add, contains and remove. Removal moves the last item into the
/// hole, so the order of the others changes by that one move.
/// </summary>
public sealed class IsoAssocList<T> where T : notnull
{
    private readonly IsoList<T> _list;
    private readonly Dictionary<T, int> _dict;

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
    public bool Contains(T item) => _dict.ContainsKey(item);

    public bool Add(T item)
    {
        if (!_dict.TryAdd(item, _list.Count)) return false;
        _list.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_dict.Remove(item, out var index)) return false;
        var last = _list.Count - 1;
        _list.UnorderedRemoveAt(index);
        if (index != last) _dict[_list[index]] = index;
        return true;
    }

    public T Pop()
    {
        var item = _list.Pop();
        _dict.Remove(item);
        return item;
    }

    public T Peek() => _list.Peek();

    public void Clear()
    {
        _list.Clear();
        _dict.Clear();
    }
}
