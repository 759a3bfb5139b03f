namespace Engine.Scene;

/// <summary>Something kept in one ordered sibling list at a time, which records where it sits.</summary>
internal interface ISibling
{
    /// <summary>Index in the list that holds it; -1 when in none.</summary>
    int SiblingSlot { get; set; }
}

/// <summary>
/// An ordered list (a transform's children, a scene's roots) whose members know their index, so finding
/// or removing one needs no search: removing the last is O(1), removing another shifts only those after it.
/// </summary>
internal sealed class SiblingList<T> where T : class, ISibling
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    /// <summary>The members as a plain list, so callers enumerate and copy them as cheaply as a list.</summary>
    public IReadOnlyList<T> View => _items;

    public int IndexOf(T item)
    {
        var i = item.SiblingSlot;
        return (uint)i < (uint)_items.Count && ReferenceEquals(_items[i], item) ? i : -1;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public void Add(T item)
    {
        item.SiblingSlot = _items.Count;
        _items.Add(item);
    }

    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        Renumber(index);
    }

    public bool Remove(T item)
    {
        var i = IndexOf(item);
        if (i < 0) return false;
        _items.RemoveAt(i);
        item.SiblingSlot = -1;
        Renumber(i);
        return true;
    }

    private void Renumber(int from)
    {
        for (var i = from; i < _items.Count; i++) _items[i].SiblingSlot = i;
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
