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
/// The members after a removal or an insertion are renumbered lazily, when one of them is looked up, so
/// taking many out oldest first (a scene's worth of roots) touches each member once, not once per removal.
/// </summary>
internal sealed class SiblingList<T> where T : class, ISibling
{
    private readonly List<T> _items = new();
    // Members before this index hold their true index; from it on they may hold an older one.
    private int _numberedUpTo;

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    /// <summary>The members as a plain list, so callers enumerate and copy them as cheaply as a list.</summary>
    public IReadOnlyList<T> View => _items;

    public int IndexOf(T item)
    {
        var i = item.SiblingSlot;
        if ((uint)i < (uint)_items.Count && ReferenceEquals(_items[i], item)) return i;
        if (i < 0) return -1;
        // A stale number: members only move towards the front, so the true index lies in the part not yet
        // renumbered; renumber it on the way there.
        for (var j = _numberedUpTo; j < _items.Count; j++)
        {
            var m = _items[j];
            m.SiblingSlot = j;
            _numberedUpTo = j + 1;
            if (ReferenceEquals(m, item)) return j;
        }
        return -1;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public void Add(T item)
    {
        item.SiblingSlot = _items.Count;
        _items.Add(item);
        if (_numberedUpTo == _items.Count - 1) _numberedUpTo = _items.Count;
    }

    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        item.SiblingSlot = index;
        _numberedUpTo = Math.Min(_numberedUpTo, index);
    }

    public bool Remove(T item)
    {
        var i = IndexOf(item);
        if (i < 0) return false;
        _items.RemoveAt(i);
        item.SiblingSlot = -1;
        _numberedUpTo = Math.Min(_numberedUpTo, i);
        return true;
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
