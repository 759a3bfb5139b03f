using System.Runtime.CompilerServices;

namespace Engine.Scene;

/// <summary>
/// A component's place in each step list (per-frame, late, GUI, quit): its index plus one (as a member, or
/// as the owner of the hole it left), 0 for none, -1 while it waits to be merged in. Kept to four
/// integers: the frame walk touches every component, and a bigger component costs cache misses there.
/// </summary>
[InlineArray(4)]
internal struct StepSlots
{
    private int _first;
}

/// <summary>
/// Components in creation order in a dense array; each knows its slot, so membership changes cost O(1).
/// Leaving leaves a hole (null) that the component takes again when it comes back; holes are squeezed out
/// once they are more than half the array, which keeps the order. A pass visits exactly the members at
/// its start (as a copy would) without copying: it reads one array, and changes that would put a
/// component into it mid-pass wait for the pass to end.
/// </summary>
internal sealed class StepList
{
    private const int Waiting = -1;
    // Per-hole marks in _left: the hole's owner left during that pass as a member the pass began with
    // (so coming back within the pass puts it back at once), or it asked to come back after the pass.
    private const int ReturnAfterPass = -1;

    private readonly int _kind;
    private Component?[] _items = new Component?[16];
    private Component?[] _owners = new Component?[16];
    private int[] _left = new int[16];
    private int _count;
    private int _holes;
    private int _pass;
    private int _passEnd;
    private int _depth;
    private readonly List<Component> _waiting = new();
    private readonly List<Component> _returning = new();

    public StepList(int kind) => _kind = kind;

    public int Count => _count - _holes + _waiting.Count + _returning.Count;

    public void Add(Component c)
    {
        ref var slot = ref c.Slots[_kind];
        if (slot == Waiting) return;
        if (slot > 0)
        {
            var i = slot - 1;
            if (ReferenceEquals(_items[i], c) || _left[i] == ReturnAfterPass) return;
            if (_depth == 0 || _left[i] == _pass) Fill(i, c);
            else
            {
                _left[i] = ReturnAfterPass;
                _returning.Add(c);
            }
            return;
        }
        if (_count == 0 || LastOrder() < c.Order)
        {
            if (_count == _items.Length) Grow(_count * 2);
            _items[_count] = c;
            slot = ++_count;
            return;
        }
        Wait(c, ref slot);
    }

    // The order of the last member or hole owner; holes of destroyed components never return, so they
    // do not count.
    private long LastOrder()
    {
        for (var i = _count - 1; i >= 0; i--)
            if ((_items[i] ?? _owners[i]) is { } x) return x.Order;
        return long.MinValue;
    }

    // Out of order (a component that lost its hole): merged in all together when the next pass begins, so
    // many pooled objects turned on between frames cost one merge, not one shift of the array each.
    private void Wait(Component c, ref int slot)
    {
        slot = Waiting;
        _waiting.Add(c);
    }

    private void Fill(int i, Component c)
    {
        _items[i] = c;
        _owners[i] = null;
        _left[i] = 0;
        _holes--;
    }

    public void Remove(Component c)
    {
        ref var slot = ref c.Slots[_kind];
        if (slot == 0) return;
        if (slot == Waiting)
        {
            _waiting.Remove(c);
            slot = 0;
            return;
        }
        var i = slot - 1;
        if (ReferenceEquals(_items[i], c))
        {
            _items[i] = null;
            _owners[i] = c;
            _left[i] = _depth > 0 && i < _passEnd ? _pass : 0;
            _holes++;
            if (_depth == 0) CompactIfSparse();
        }
        else if (_left[i] == ReturnAfterPass)
        {
            _returning.Remove(c);
            _left[i] = 0;
        }
    }

    /// <summary>Drops a component that left for good (destroyed): its hole no longer holds it.</summary>
    public void Forget(Component c)
    {
        Remove(c);
        ref var slot = ref c.Slots[_kind];
        if (slot > 0 && ReferenceEquals(_owners[slot - 1], c))
        {
            _owners[slot - 1] = null;
            _left[slot - 1] = 0;
        }
        slot = 0;
        // Ownerless holes at the end go at once (the newest destroyed first is the common case), unless a
        // pass is walking up to the old end.
        if (_depth > 0) return;
        while (_count > 0 && _items[_count - 1] == null && _owners[_count - 1] == null)
        {
            _count--;
            _holes--;
        }
    }

    /// <summary>Walks the members at the time of the call, in creation order; use with foreach.</summary>
    public Pass Walk() => new(this, BeginPass());

    /// <summary>
    /// Starts a pass over the members at this moment, for hot loops: read <see cref="At"/> for every index
    /// below the returned end, then call <see cref="EndPass"/> (in a finally).
    /// </summary>
    public int BeginPass()
    {
        if (_depth == 0)
        {
            if (_waiting.Count > 0) MergeWaiting();
            if (_pass == int.MaxValue) RestartPassNumbers();
            _pass++;
            _passEnd = _count;
        }
        _depth++;
        return _count;
    }

    /// <summary>The member at <paramref name="index"/>, or null for a hole.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Component? At(int index) => _items[index];

    public void EndPass()
    {
        if (--_depth > 0) return;
        foreach (var c in _returning) Fill(c.Slots[_kind] - 1, c);
        _returning.Clear();
        if (_waiting.Count > 0) MergeWaiting();
        CompactIfSparse();
    }

    // Pass numbers are compared with the marks of holes left during a pass; once in 2^31 passes they restart.
    private void RestartPassNumbers()
    {
        for (var i = 0; i < _count; i++) if (_left[i] > 0) _left[i] = 0;
        _pass = 0;
    }

    private void CompactIfSparse()
    {
        if (_holes <= 32 || _holes * 2 <= _count) return;
        Compact();
    }

    // Only outside a pass: no hole is marked then.
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var c = _items[read];
            if (c == null)
            {
                if (_owners[read] is { } owner) owner.Slots[_kind] = 0;
                continue;
            }
            _items[write] = c;
            c.Slots[_kind] = ++write;
        }
        Array.Clear(_items, write, _count - write);
        Array.Clear(_owners, 0, _count);
        Array.Clear(_left, 0, _count);
        _count = write;
        _holes = 0;
    }

    // One merge from the back: the waiting components, sorted, into the sorted array (holes out first).
    private void MergeWaiting()
    {
        if (_holes > 0) Compact();
        _waiting.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        var k = _waiting.Count;
        if (_count + k > _items.Length) Grow(Math.Max(_items.Length * 2, _count + k));
        int i = _count - 1, j = k - 1, w = _count + k - 1;
        while (j >= 0)
        {
            var c = i >= 0 && _items[i]!.Order > _waiting[j].Order ? _items[i--]! : _waiting[j--];
            _items[w] = c;
            c.Slots[_kind] = w + 1;
            w--;
        }
        _count += k;
        _waiting.Clear();
    }

    private void Grow(int size)
    {
        Array.Resize(ref _items, size);
        Array.Resize(ref _owners, size);
        Array.Resize(ref _left, size);
    }

    public struct Pass : IDisposable
    {
        private readonly StepList _list;
        private readonly int _end;
        private int _i;

        internal Pass(StepList list, int end)
        {
            _list = list;
            _end = end;
            _i = -1;
        }

        public readonly Component Current => _list._items[_i]!;

        public readonly Pass GetEnumerator() => this;

        public bool MoveNext()
        {
            while (++_i < _end)
                if (_list._items[_i] != null) return true;
            return false;
        }

        public readonly void Dispose() => _list.EndPass();
    }
}
