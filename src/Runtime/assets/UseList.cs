using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace zk;

/// <summary>
/// Objects in the order they were listed, one object possibly more than once. Taking an entry out leaves a
/// hole that a later compaction closes, so giving back the oldest of thousands costs the same as giving back
/// the newest; the newest entry is always the last slot (trailing holes are trimmed at once).
/// </summary>
internal sealed class UseList<T> : IReadOnlyCollection<T> where T : class
{
    private const int MinHolesToCompact = 32;
    private readonly List<T?> _slots = new();
    // The oldest live slot of each listed object, and how many live slots hold it.
    private readonly Dictionary<T, (int First, int Count)> _at = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    public int Count => _slots.Count - _holes;

    public bool Contains(T item) => _at.ContainsKey(item);

    /// <summary>The newest entry, or none when empty.</summary>
    public T? Last => _slots.Count > 0 ? _slots[^1] : null;

    public void Add(T item)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_at, item, out var existed);
        if (!existed) e.First = _slots.Count;
        e.Count++;
        _slots.Add(item);
    }

    /// <summary>Lists the item unless it is listed already; false when it was.</summary>
    public bool AddOnce(T item)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_at, item, out var existed);
        if (existed) return false;
        e = (_slots.Count, 1);
        _slots.Add(item);
        return true;
    }

    /// <summary>Takes out the item's oldest entry; false when it is not listed.</summary>
    public bool Remove(T item)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_at, item);
        if (Unsafe.IsNullRef(ref e)) return false;
        var at = e.First;
        _slots[at] = null;
        _holes++;
        if (--e.Count == 0) _at.Remove(item);
        else
        {
            var next = at + 1;
            while (!ReferenceEquals(_slots[next], item)) next++;
            e.First = next;
        }
        Trim();
        return true;
    }

    /// <summary>Takes out every entry of the item; how many there were.</summary>
    public int RemoveAll(T item)
    {
        var n = 0;
        while (Remove(item)) n++;
        return n;
    }

    public void Clear()
    {
        _slots.Clear();
        _at.Clear();
        _holes = 0;
    }

    private void Trim()
    {
        while (_slots.Count > 0 && _slots[^1] == null)
        {
            _slots.RemoveAt(_slots.Count - 1);
            _holes--;
        }
        if (_holes > MinHolesToCompact && _holes > _slots.Count / 2) Compact();
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _slots.Count; i++)
        {
            var item = _slots[i];
            if (item == null) continue;
            ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_at, item);
            if (e.First == i) e.First = kept;
            _slots[kept++] = item;
        }
        _slots.RemoveRange(kept, _slots.Count - kept);
        _holes = 0;
    }

    public Enumerator GetEnumerator() => new(_slots);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The live entries, oldest first; the list must not change while it runs.</summary>
    public struct Enumerator(List<T?> slots) : IEnumerator<T>
    {
        private int _i = -1;
        public readonly T Current => slots[_i]!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_i < slots.Count)
                if (slots[_i] != null) return true;
            return false;
        }

        public void Reset() => _i = -1;
        public readonly void Dispose() { }
    }
}
