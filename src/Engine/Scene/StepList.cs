using System.Runtime.CompilerServices;

namespace Engine.Scene;

/// <summary>
/// A component's place in each step list (per-frame, late, GUI, quit): its index plus one, 0 for none,
/// -1 while it waits to be merged in. Kept to four integers: the frame walk touches every component,
/// and a bigger component costs cache misses there.
/// </summary>
[InlineArray(4)]
internal struct StepSlots
{
    private int _first;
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

    private const int Waiting = -1;
    // A plain hole; a hole left during pass P by a member the pass began with holds -1 - P instead, so
    // coming back within that pass keeps it in the pass.
    private const int Hole = -1;

    private readonly int _kind;
    private Component[] _items = new Component[16];
    // Per index: the pass during which the component joined (0: outside any pass), which that pass
    // skips; negative for a hole.
    private int[] _stamps = new int[16];
    private int _count;
    private int _holes;
    private int _pass;
    private int _depth;
    private readonly List<Component> _waiting = new();

    public StepList(int kind) => _kind = kind;

    public int Count => _count - _holes + _waiting.Count;

    public void Add(Component c)
    {
        ref var slot = ref c.Slots[_kind];
        if (slot == Waiting) return;
        if (slot > 0)
        {
            ref var stamp = ref _stamps[slot - 1];
            if (stamp >= 0) return;
            stamp = _depth == 0 || stamp == -1 - _pass ? 0 : _pass;
            _holes--;
            return;
        }
        if (_count == 0 || _items[_count - 1].Order < c.Order)
        {
            if (_count == _items.Length) Grow(_count * 2);
            _items[_count] = c;
            _stamps[_count++] = _depth > 0 ? _pass : 0;
            slot = _count;
            return;
        }
        // Out of order (a component that lost its hole): merged in when no pass is walking the array.
        slot = Waiting;
        _waiting.Add(c);
        if (_depth == 0) MergeWaiting();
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
        ref var stamp = ref _stamps[slot - 1];
        if (stamp < 0) return;
        stamp = _depth > 0 && stamp != _pass ? -1 - _pass : Hole;
        _holes++;
        if (_depth == 0) CompactIfSparse();
    }

    /// <summary>Drops a component that left for good (destroyed): its hole no longer holds it.</summary>
    public void Forget(Component c)
    {
        Remove(c);
        ref var slot = ref c.Slots[_kind];
        if (slot > 0) _items[slot - 1] = s_gap;
        slot = 0;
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
    public Pass Walk() => new(this, BeginPass(out var pass), pass);

    /// <summary>
    /// Starts a pass over the members at this moment, for hot loops: read <see cref="At"/> for every index
    /// below the returned end, then call <see cref="EndPass"/> (in a finally).
    /// </summary>
    public int BeginPass(out int pass)
    {
        if (_pass == int.MaxValue && _depth == 0) RestartPassNumbers();
        _depth++;
        pass = ++_pass;
        return _count;
    }

    /// <summary>The member at <paramref name="index"/> for the pass, or null for a hole or one that joined during it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Component? At(int index, int pass)
    {
        var stamp = _stamps[index];
        return stamp >= 0 && stamp != pass ? _items[index] : null;
    }

    public void EndPass()
    {
        if (--_depth > 0) return;
        if (_waiting.Count > 0) MergeWaiting();
        CompactIfSparse();
    }

    // Pass numbers must never repeat a stamp nor reach a hole's marks: once in 2^31 passes, every
    // stamp goes back to "outside any pass".
    private void RestartPassNumbers()
    {
        for (var i = 0; i < _count; i++) _stamps[i] = _stamps[i] < 0 ? Hole : 0;
        _pass = 0;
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
            if (_stamps[read] < 0)
            {
                if (!ReferenceEquals(c, s_gap)) c.Slots[_kind] = 0;
                continue;
            }
            _items[write] = c;
            _stamps[write] = _stamps[read];
            c.Slots[_kind] = ++write;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    // One merge from the back: the waiting components, sorted, into the sorted array (holes out first:
    // a gap has no place in the order). Only outside a pass, so every stamp becomes 0.
    private void MergeWaiting()
    {
        if (_holes > 0) Compact();
        _waiting.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        var k = _waiting.Count;
        if (_count + k > _items.Length) Grow(Math.Max(_items.Length * 2, _count + k));
        int i = _count - 1, j = k - 1, w = _count + k - 1;
        while (j >= 0)
        {
            var c = i >= 0 && _items[i].Order > _waiting[j].Order ? _items[i--] : _waiting[j--];
            _items[w] = c;
            _stamps[w] = 0;
            c.Slots[_kind] = w + 1;
            w--;
        }
        _count += k;
        _waiting.Clear();
    }

    private void Grow(int size)
    {
        Array.Resize(ref _items, size);
        Array.Resize(ref _stamps, size);
    }

    // Four fields, so the JIT can keep the whole enumerator in registers.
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
        }

        public readonly Component Current => _list._items[_i];

        public readonly Pass GetEnumerator() => this;

        public bool MoveNext()
        {
            while (++_i < _end)
                if (_list.At(_i, _pass) != null) return true;
            return false;
        }

        public readonly void Dispose() => _list.EndPass();
    }
}
