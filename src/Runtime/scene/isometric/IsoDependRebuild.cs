using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rhombix.Internal;

/// <summary>
/// Rebuilds the in-front relations of the visible objects marked for it. Every pair with a marked object is
/// judged once by <see cref="IsoPairRule"/> into two bit rows per marked object; a pair of two marked
/// objects is judged at the step of the later one in visible order, as one after another would leave it.
/// Then, in visible order, each marked object cleans up, the unmarked visible objects get their new
/// relations with it, and its own lists are written once, in visible order.
/// </summary>
internal sealed class IsoDependRebuild
{
    private readonly IsoPairRule _rule = new();
    // Per object of the rule: its row when marked, else -1.
    private int[] _row = [];
    private readonly List<int> _marked = new();
    // Row r, bit v: the r-th marked object takes v in front (_takes), or v takes it in front (_taken).
    private ulong[] _takes = [], _taken = [];
    // Bit v: v is not marked.
    private ulong[] _kept = [];
    private int _words;
    private IsoObject[] _buffer = [];

    /// <summary>Rebuilds every dirty visible object and clears its mark; how many there were.</summary>
    public int RunDirty(IsoAssocList<IsoObject> visibles)
    {
        var dirty = 0;
        for (var i = 0; i < visibles.Count; i++)
            if (visibles[i].Internal.Dirty) dirty++;
        if (dirty == 0) return 0;
        Run(visibles, null);
        foreach (var x in _marked) _rule[x].Internal.Dirty = false;
        Release();
        return dirty;
    }

    /// <summary>Rebuilds <paramref name="obj"/> alone against the visible objects; marks stay as they are.</summary>
    public void RunOne(IsoAssocList<IsoObject> visibles, IsoObject obj)
    {
        Run(visibles, obj);
        Release();
    }

    // A rebuild keeps no object alive.
    private void Release()
    {
        Array.Clear(_buffer, 0, _rule.Count);
        _rule.Release();
    }

    /// <summary>
    /// Before a rebuild: takes the object out of the lists of dependants that will not rebuild themselves
    /// (the dirty ones will), then empties its own.
    /// </summary>
    public static void CleanUp(IsoObject obj)
    {
        var their = obj.Internal.TheirDepends;
        for (var i = 0; i < their.Count; i++)
            if (!their[i].Internal.Dirty) their[i].Internal.SelfDepends.Remove(obj);
        obj.Internal.SelfDepends.Clear();
        obj.Internal.TheirDepends.Clear();
    }

    private void Run(IsoAssocList<IsoObject> visibles, IsoObject? only)
    {
        _rule.Load(visibles, only);
        var n = _rule.Count;
        Mark(n, only);
        foreach (var x in _marked) JudgeRow(x, n);
        foreach (var x in _marked) Apply(x);
    }

    private void Mark(int n, IsoObject? only)
    {
        _words = (n + 63) >> 6;
        if (_row.Length < n) _row = new int[Math.Max(n, _row.Length * 2)];
        if (_kept.Length < _words) _kept = new ulong[_words];
        else Array.Clear(_kept, 0, _words);
        if (_buffer.Length < n) _buffer = new IsoObject[_row.Length];
        _marked.Clear();
        for (var i = 0; i < n; i++)
        {
            var o = _rule[i];
            if (only != null ? ReferenceEquals(o, only) : o.Internal.Dirty)
            {
                _row[i] = _marked.Count;
                _marked.Add(i);
            }
            else
            {
                _row[i] = -1;
                _kept[i >> 6] |= 1UL << i;
            }
        }
        var bits = _marked.Count * _words;
        if (_takes.Length < bits)
        {
            _takes = new ulong[bits];
            _taken = new ulong[bits];
        }
        else
        {
            Array.Clear(_takes, 0, bits);
            Array.Clear(_taken, 0, bits);
        }
    }

    // The pairs of x still to judge: every unmarked object, and the marked ones after x.
    private void JudgeRow(int x, int n)
    {
        var rx = _row[x] * _words;
        var j = 0;
        for (; j + 8 <= n; j += 8)
        {
            var lanes = Pending(x, j);
            if (lanes == 0) continue;
            for (var m = lanes & _rule.MayRelate8(x, j); m != 0; m &= m - 1)
                Pair(x, rx, j + BitOperations.TrailingZeroCount(m));
        }
        for (; j < n; j++)
            if ((Pending(x, j & ~7) & (1u << (j & 7))) != 0) Pair(x, rx, j);
    }

    // Of the eight objects from j (a multiple of eight, so within one word), those whose pair with x is
    // judged at x's step.
    private uint Pending(int x, int j)
    {
        var kept = (uint)(_kept[j >> 6] >> (j & 63)) & 0xFF;
        var d = x - j;
        if (d < 0) return 0xFF;
        if (d >= 8) return kept;
        var below = (1u << d) - 1;
        return (kept & below) | (0xFEu << d & 0xFF);
    }

    private void Pair(int x, int rx, int v)
    {
        var rv = _row[v];
        if (rv < 0)
        {
            var (xt, vt) = _rule.Judge(x, v);
            if (xt) Set(_takes, rx, v);
            if (vt) Set(_taken, rx, v);
            return;
        }
        var (vTakes, xTaken) = _rule.Judge(v, x);
        rv *= _words;
        if (vTakes) { Set(_takes, rv, x); Set(_taken, rx, v); }
        if (xTaken) { Set(_taken, rv, x); Set(_takes, rx, v); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Set(ulong[] rows, int row, int bit) => rows[row + (bit >> 6)] |= 1UL << bit;

    private void Apply(int x)
    {
        var obj = _rule[x];
        var row = _row[x] * _words;
        CleanUp(obj);
        for (var w = 0; w < _words; w++)
        {
            for (var bits = _takes[row + w] & _kept[w]; bits != 0; bits &= bits - 1)
                _rule[w * 64 + BitOperations.TrailingZeroCount(bits)].Internal.TheirDepends.Add(obj);
            for (var bits = _taken[row + w] & _kept[w]; bits != 0; bits &= bits - 1)
                _rule[w * 64 + BitOperations.TrailingZeroCount(bits)].Internal.SelfDepends.Add(obj);
        }
        obj.Internal.SelfDepends.Refill(Collect(_takes, row));
        obj.Internal.TheirDepends.Refill(Collect(_taken, row));
    }

    private ReadOnlySpan<IsoObject> Collect(ulong[] rows, int row)
    {
        // Stores through a span skip the array's per-store type check.
        var buffer = _buffer.AsSpan();
        var count = 0;
        for (var w = 0; w < _words; w++)
            for (var bits = rows[row + w]; bits != 0; bits &= bits - 1)
                buffer[count++] = _rule[w * 64 + BitOperations.TrailingZeroCount(bits)];
        return buffer[..count];
    }
}
