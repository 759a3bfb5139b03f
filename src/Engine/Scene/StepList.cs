using System.Runtime.CompilerServices;

namespace Engine.Scene;

/// <summary>A component's place in one of the step lists (see <see cref="StepList"/>).</summary>
internal struct StepSlot
{
    /// <summary>Position in the list's array plus one; 0 when the component has no place there.</summary>
    public int Index;
    /// <summary>A member now; a placed component that is not a member is a hole kept for its return.</summary>
    public bool Listed;
    /// <summary>The pass during which it became a member (0: outside any pass), so that pass skips it.</summary>
    public int AddedPass;
    public int RemovedPass;
}

/// <summary>One slot per step list: per-frame, late, GUI, quit.</summary>
[InlineArray(4)]
internal struct StepSlots
{
    private StepSlot _first;
}

/// <summary>
/// Components in creation order in a dense array; each knows its slot, so membership changes cost O(1).
/// Leaving keeps a hole that a returning component takes again; holes are squeezed out once they are
/// more than half the array, which keeps the order. A pass visits exactly the members at its start
/// (as a copy would) without copying: additions during a pass land after its end or wait for it.
/// </summary>
internal sealed class StepList
{
    // Stands in the hole of a destroyed component, which never returns, so the list does not keep it alive.
    private sealed class Gap : Component { }
    private static readonly Gap s_gap = new();

    private readonly int _kind;
    private Component[] _items = new Component[16];
    private int _count;
    private int _holes;
    private int _pass;
    private int _depth;
    private readonly List<Component> _waiting = new();

    public StepList(int kind) => _kind = kind;

    public int Count => _count - _holes + _waiting.Count;

    public void Add(Component c)
    {
        ref var s = ref c.Slots[_kind];
        if (s.Listed) return;
        s.Listed = true;
        // Removed and back within one pass: it keeps whether the pass began with it.
        if (!(_depth > 0 && s.RemovedPass == _pass)) s.AddedPass = _depth > 0 ? _pass : 0;
        if (s.Index > 0 && s.Index <= _count && ReferenceEquals(_items[s.Index - 1], c))
        {
            _holes--;
            return;
        }
        s.Index = 0;
        if (_count == 0 || _items[_count - 1].Order < c.Order)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            _items[_count++] = c;
            s.Index = _count;
            return;
        }
        // Out of order (a component that lost its hole): merged in when no pass is walking the array.
        _waiting.Add(c);
        if (_depth == 0) MergeWaiting();
    }

    public void Remove(Component c)
    {
        ref var s = ref c.Slots[_kind];
        if (!s.Listed) return;
        s.Listed = false;
        s.RemovedPass = _depth > 0 ? _pass : 0;
        if (s.Index == 0)
        {
            _waiting.Remove(c);
            return;
        }
        _holes++;
        if (_depth == 0) CompactIfSparse();
    }

    /// <summary>Drops a component that left for good (destroyed): its hole no longer holds it.</summary>
    public void Forget(Component c)
    {
        Remove(c);
        ref var s = ref c.Slots[_kind];
        if (s.Index > 0 && s.Index <= _count && ReferenceEquals(_items[s.Index - 1], c)) _items[s.Index - 1] = s_gap;
        s.Index = 0;
        // Gaps at the end go at once (the newest destroyed first is the common case), unless a pass
        // is walking up to the old end.
        if (_depth > 0) return;
        while (_count > 0 && ReferenceEquals(_items[_count - 1], s_gap))
        {
            _items[--_count] = null!;
            _holes--;
        }
    }

    /// <summary>Walks the members at the time of the call, in creation order; use with foreach.</summary>
    public Pass Walk()
    {
        _depth++;
        return new Pass(this, _count, ++_pass);
    }

    private void EndPass()
    {
        if (--_depth > 0) return;
        if (_waiting.Count > 0) MergeWaiting();
        CompactIfSparse();
    }

    private void CompactIfSparse()
    {
        if (_holes <= 32 || _holes * 2 <= _count) return;
        Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var c = _items[read];
            ref var s = ref c.Slots[_kind];
            if (!s.Listed)
            {
                if (!ReferenceEquals(c, s_gap)) s.Index = 0;
                continue;
            }
            _items[write] = c;
            s.Index = ++write;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    // One merge from the back: the waiting components, sorted, into the sorted array (holes out first:
    // a gap has no place in the order).
    private void MergeWaiting()
    {
        if (_holes > 0) Compact();
        _waiting.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        var k = _waiting.Count;
        if (_count + k > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, _count + k));
        int i = _count - 1, j = k - 1, w = _count + k - 1;
        while (j >= 0)
        {
            var c = i >= 0 && _items[i].Order > _waiting[j].Order ? _items[i--] : _waiting[j--];
            _items[w] = c;
            c.Slots[_kind].Index = w + 1;
            w--;
        }
        _count += k;
        _waiting.Clear();
    }

    public struct Pass : IDisposable
    {
        private readonly StepList _list;
        private readonly int _end;
        private readonly int _pass;
        private int _i;

        internal Pass(StepList list, int end, int pass)
        {
            _list = list;
            _end = end;
            _pass = pass;
            _i = -1;
            Current = null!;
        }

        public Component Current { get; private set; }

        public readonly Pass GetEnumerator() => this;

        public bool MoveNext()
        {
            while (++_i < _end)
            {
                var c = _list._items[_i];
                ref var s = ref c.Slots[_list._kind];
                if (!s.Listed || s.AddedPass == _pass) continue;
                Current = c;
                return true;
            }
            return false;
        }

        public readonly void Dispose() => _list.EndPass();
    }
}
