using System.Numerics;
using System.Runtime.Intrinsics;

namespace Rhombix.Internal;

/// <summary>
/// Rebuilds the relations of many dirty visible objects at once with the same outcome, list order included,
/// as rebuilding them one after another in visible order (<see cref="IsoScreenSolver.SetupIsoObjectDepends"/>).
/// One by one, a pair of dirty objects is tested twice and its first result is undone by the second object's
/// clean-up; here every pair is tested once into a bit matrix, and the undo-and-redo is replayed on plain
/// arrays before each list is written once.
/// </summary>
internal sealed class IsoDependBatch
{
    private IsoObject[] _obj = [];
    private Vector3[] _min = [], _max = [], _size = [];
    private float[] _x0 = [], _y0 = [], _z0 = [], _x1 = [], _y1 = [], _z1 = [];
    private int[] _id = [];
    private IsoObject?[] _table = [];
    private bool[] _tableExists = [];
    private bool[] _dirty = [];
    // takes[a] row, bit b: a takes b in front, as tested at the step of the pair's first dirty object.
    // taken is its transpose.
    private ulong[] _takes = [], _taken = [];
    private int _words;
    // For pairs of dirty objects where a table is involved the two steps may disagree: the second step's result.
    private readonly Dictionary<long, (bool FirstTakesSecond, bool SecondTakesFirst)> _second = new();
    private readonly List<int> _tabled = new();
    private ulong[] _row = [], _dirtyBits = [];
    private readonly List<int> _clean = new();
    private int[] _list = [], _pos = [];
    private IsoObject[] _objs = [];

    public void Run(IsoAssocList<IsoObject> visibles)
    {
        var n = visibles.Count;
        Load(visibles, n);
        Fill(n);
        ReplayOnOthers(n);
        for (var i = 0; i < n; i++)
            if (_dirty[i]) Write(i, n);
        for (var i = 0; i < n; i++)
            if (_dirty[i]) _obj[i].Internal.Dirty = false;
        Array.Clear(_obj, 0, n);
        Array.Clear(_objs, 0, Math.Min(n, _objs.Length));
        Array.Clear(_table, 0, n);
        _second.Clear();
    }

    private void Load(IsoAssocList<IsoObject> visibles, int n)
    {
        if (_obj.Length < n)
        {
            var cap = Math.Max(n, _obj.Length * 2);
            _obj = new IsoObject[cap];
            _min = new Vector3[cap];
            _max = new Vector3[cap];
            _size = new Vector3[cap];
            _x0 = new float[cap]; _y0 = new float[cap]; _z0 = new float[cap];
            _x1 = new float[cap]; _y1 = new float[cap]; _z1 = new float[cap];
            _id = new int[cap];
            _table = new IsoObject?[cap];
            _tableExists = new bool[cap];
            _dirty = new bool[cap];
            _list = new int[cap];
            _pos = new int[cap];
        }
        _words = (n + 63) >> 6;
        var bits = n * _words;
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
        if (_row.Length < _words)
        {
            _row = new ulong[_words];
            _dirtyBits = new ulong[_words];
        }
        else Array.Clear(_dirtyBits, 0, _words);
        _tabled.Clear();
        _clean.Clear();
        for (var i = 0; i < n; i++)
        {
            var o = visibles[i];
            _obj[i] = o;
            _min[i] = o.position;
            _size[i] = o.size;
            _max[i] = _min[i] + _size[i];
            (_x0[i], _y0[i], _z0[i]) = (_min[i].X, _min[i].Y, _min[i].Z);
            (_x1[i], _y1[i], _z1[i]) = (_max[i].X, _max[i].Y, _max[i].Z);
            _id[i] = o.GameObject.InstanceId;
            var t = o.Internal.TableParent;
            _table[i] = t;
            _tableExists[i] = IsoObject.Exists(t);
            _dirty[i] = o.Internal.Dirty;
            if (_dirty[i]) _dirtyBits[i >> 6] |= 1UL << i;
            else _clean.Add(i);
            if (t is not null) _tabled.Add(i);
        }
    }

    private bool Tabled(int a, int b) => _table[a] is not null || _table[b] is not null;

    private void Set(int a, int b)
    {
        _takes[a * _words + (b >> 6)] |= 1UL << b;
        _taken[b * _words + (a >> 6)] |= 1UL << a;
    }

    private bool Takes(int a, int b) => (_takes[a * _words + (b >> 6)] & (1UL << b)) != 0;

    private void Fill(int n)
    {
        for (var i = 0; i < n; i++)
        {
            if (!_dirty[i]) continue;
            // Pairs with an earlier dirty object were tested at its step.
            foreach (var c in _clean)
            {
                if (c > i) break;
                Pair(i, c, n);
            }
            if (_tabled.Count == 0) FillUntabled(i, n);
            else
                for (var j = i + 1; j < n; j++) Pair(i, j, n);
        }
    }

    private void Pair(int i, int j, int n)
    {
        var (it, jt) = Eval(i, j);
        if (it) Set(i, j);
        if (jt) Set(j, i);
        if (_dirty[j] && Tabled(i, j))
        {
            var (jt2, it2) = Eval(j, i);
            _second[Key(i, j, n)] = (it2, jt2);
        }
    }

    // Eval for every later object when no visible object stands on a table, with the row's corners and
    // bit positions held in locals.
    private void FillUntabled(int i, int n)
    {
        float ax0 = _x0[i], ay0 = _y0[i], az0 = _z0[i], ax1 = _x1[i], ay1 = _y1[i], az1 = _z1[i];
        ReadOnlySpan<float> x0 = _x0.AsSpan(0, n), y0 = _y0.AsSpan(0, n), z0 = _z0.AsSpan(0, n);
        ReadOnlySpan<float> x1 = _x1.AsSpan(0, n), y1 = _y1.AsSpan(0, n), z1 = _z1.AsSpan(0, n);
        var takes = _takes;
        var taken = _taken;
        var words = _words;
        var rowI = i * words;
        var wordI = i >> 6;
        var bitI = 1UL << i;
        var j = i + 1;
        if (Vector256.IsHardwareAccelerated)
        {
            var ax0v = Vector256.Create(ax0); var ay0v = Vector256.Create(ay0); var az0v = Vector256.Create(az0);
            var ax1v = Vector256.Create(ax1); var ay1v = Vector256.Create(ay1); var az1v = Vector256.Create(az1);
            var near = Vector256.Create(1e-3f);
            for (; j + 8 <= n; j += 8)
            {
                var bx0 = Vector256.Create(x0.Slice(j, 8)); var by0 = Vector256.Create(y0.Slice(j, 8)); var bz0 = Vector256.Create(z0.Slice(j, 8));
                var bx1 = Vector256.Create(x1.Slice(j, 8)); var by1 = Vector256.Create(y1.Slice(j, 8)); var bz1 = Vector256.Create(z1.Slice(j, 8));
                // The box test's first two stages, both ways, eight pairs at a time; lanes whose boxes overlap
                // on every axis, or that may be the same box, are decided one by one below.
                var s1a = Vector256.GreaterThan(ax1v, bx0) & Vector256.GreaterThan(ay1v, by0) & Vector256.GreaterThan(bz1, az0v);
                var ova = s1a & Vector256.GreaterThan(az1v, bz0) & Vector256.GreaterThan(bx1, ax0v) & Vector256.GreaterThan(by1, ay0v);
                var s1b = Vector256.GreaterThan(bx1, ax0v) & Vector256.GreaterThan(by1, ay0v) & Vector256.GreaterThan(az1v, bz0);
                var ovb = s1b & Vector256.GreaterThan(bz1, az0v) & Vector256.GreaterThan(ax1v, bx0) & Vector256.GreaterThan(ay1v, by0);
                var tie = Vector256.LessThan(Vector256.Abs(ax0v - bx0), near);
                var its = Vector256.AndNot(s1a, ova).ExtractMostSignificantBits();
                var jts = Vector256.AndNot(s1b, ovb).ExtractMostSignificantBits();
                var slow = (ova | ovb | tie).ExtractMostSignificantBits();
                for (var m = slow; m != 0; m &= m - 1)
                {
                    var lane = BitOperations.TrailingZeroCount(m);
                    var (it, jt) = Untabled(i, j + lane);
                    var bit = 1u << lane;
                    its = it ? its | bit : its & ~bit;
                    jts = jt ? jts | bit : jts & ~bit;
                }
                for (var m = its; m != 0; m &= m - 1)
                {
                    var k = j + BitOperations.TrailingZeroCount(m);
                    takes[rowI + (k >> 6)] |= 1UL << k;
                    taken[k * words + wordI] |= bitI;
                }
                for (var m = jts; m != 0; m &= m - 1)
                {
                    var k = j + BitOperations.TrailingZeroCount(m);
                    takes[k * words + wordI] |= bitI;
                    taken[rowI + (k >> 6)] |= 1UL << k;
                }
            }
        }
        for (; j < n; j++)
        {
            bool it = false, jt = false;
            if (MathF.Abs(ax0 - x0[j]) < 1e-3f
                && Vector3.DistanceSquared(_min[i], _min[j]) < 1e-10f && Vector3.DistanceSquared(_size[i], _size[j]) < 1e-10f)
            {
                if (_id[i] > _id[j]) it = true;
                else jt = true;
            }
            if (ax1 > x0[j] && ay1 > y0[j] && z1[j] > az0
                && (!(az1 > z0[j]) || !(x1[j] > ax0) || !(y1[j] > ay0) || IsoScreenSolver.Depends(_min[i], _max[i], _size[i], _min[j], _max[j], _size[j])))
                it = true;
            if (x1[j] > ax0 && y1[j] > ay0 && az1 > z0[j]
                && (!(z1[j] > az0) || !(ax1 > x0[j]) || !(ay1 > y0[j]) || IsoScreenSolver.Depends(_min[j], _max[j], _size[j], _min[i], _max[i], _size[i])))
                jt = true;
            if (it)
            {
                takes[rowI + (j >> 6)] |= 1UL << j;
                taken[j * words + wordI] |= bitI;
            }
            if (jt)
            {
                takes[j * words + wordI] |= bitI;
                taken[rowI + (j >> 6)] |= 1UL << j;
            }
        }
    }

    // One pair of FillUntabled, decided in full: (i takes j, j takes i).
    private (bool, bool) Untabled(int i, int j)
    {
        bool it = false, jt = false;
        if (MathF.Abs(_x0[i] - _x0[j]) < 1e-3f
            && Vector3.DistanceSquared(_min[i], _min[j]) < 1e-10f && Vector3.DistanceSquared(_size[i], _size[j]) < 1e-10f)
        {
            if (_id[i] > _id[j]) it = true;
            else jt = true;
        }
        if (Depends(i, j)) it = true;
        if (Depends(j, i)) jt = true;
        return (it, jt);
    }

    private static long Key(int first, int second, int n) => (long)first * n + second;

    /// <summary>The relations one step of <c>a</c> gives the pair: (a takes b, b takes a).</summary>
    private (bool, bool) Eval(int a, int b)
    {
        if ((_table[a] is not null || _table[b] is not null) && CheckTable(a, b, out var tab)) return tab;
        var aTakes = false;
        var bTakes = false;
        // A corner further apart than this on x cannot be within the squared distance of 1e-10.
        if (MathF.Abs(_x0[a] - _x0[b]) < 1e-3f
            && Vector3.DistanceSquared(_min[a], _min[b]) < 1e-10f && Vector3.DistanceSquared(_size[a], _size[b]) < 1e-10f)
        {
            if (_id[a] > _id[b]) aTakes = true;
            else bTakes = true;
        }
        if (Depends(a, b)) aTakes = true;
        if (Depends(b, a)) bTakes = true;
        return (aTakes, bTakes);
    }

    // The box test's two cheap stages on flat arrays; overlapping boxes go to the shared test.
    private bool Depends(int a, int b)
    {
        if (!(_x1[a] > _x0[b]) || !(_y1[a] > _y0[b]) || !(_z1[b] > _z0[a])) return false;
        if (!(_z1[a] > _z0[b]) || !(_x1[b] > _x0[a]) || !(_y1[b] > _y0[a])) return true;
        return IsoScreenSolver.Depends(_min[a], _max[a], _size[a], _min[b], _max[b], _size[b]);
    }

    private bool CheckTable(int a, int b, out (bool, bool) result)
    {
        result = default;
        var ta = _table[a];
        var tb = _table[b];
        if (ta is null && tb is null) return false;
        if (ReferenceEquals(tb, _obj[a])) { result = (true, false); return true; }
        if (ReferenceEquals(ta, _obj[b])) { result = (false, true); return true; }
        if (_tableExists[b] && !ReferenceEquals(tb, ta))
        {
            if (IsoScreenSolver.IsIsoObjectDepends(_min[a], _size[a], tb!.position, tb.size)) result = (true, false);
            else if (IsoScreenSolver.IsIsoObjectDepends(tb.position, tb.size, _min[a], _size[a])) result = (false, true);
            return true;
        }
        if (_tableExists[a] && !ReferenceEquals(ta, tb))
        {
            if (IsoScreenSolver.IsIsoObjectDepends(_min[b], _size[b], ta!.position, ta.size)) result = (false, true);
            else if (IsoScreenSolver.IsIsoObjectDepends(ta.position, ta.size, _min[b], _size[b])) result = (true, false);
            return true;
        }
        return false;
    }

    // Whether x takes j at x's own step, and whether j takes x then.
    private bool TakesAtOwnStep(int x, int j, int n)
    {
        if (_dirty[j] && j < x && Tabled(x, j)) return _second[Key(j, x, n)].SecondTakesFirst;
        return Takes(x, j);
    }

    private bool TakenAtOwnStep(int x, int j, int n)
    {
        if (_dirty[j] && j < x && Tabled(x, j)) return _second[Key(j, x, n)].FirstTakesSecond;
        return Takes(j, x);
    }

    /// <summary>
    /// Clean visible and unseen objects: each dirty object's clean-up, then its new relations with the clean
    /// visible ones, in visible order, exactly as one by one. Dirty lists are only written afterwards.
    /// </summary>
    private void ReplayOnOthers(int n)
    {
        for (var x = 0; x < n; x++)
        {
            if (!_dirty[x]) continue;
            var obj = _obj[x];
            var their = obj.Internal.TheirDepends;
            // Dirty ones (visible or not) are skipped as the one-by-one clean-up skips them; the visible ones
            // among them are replayed in Write.
            for (var k = 0; k < their.Count; k++)
                if (!their[k].Internal.Dirty) their[k].Internal.SelfDepends.Remove(obj);
            foreach (var c in _clean)
            {
                if (Takes(c, x)) _obj[c].Internal.SelfDepends.Add(obj);
                if (Takes(x, c)) _obj[c].Internal.TheirDepends.Add(obj);
            }
        }
    }

    /// <summary>
    /// The dirty object's lists: built at its step in visible order, then each later dirty object's clean-up
    /// takes itself out by moving the last entry into its place, and its step may append it again.
    /// </summary>
    private void Write(int x, int n)
    {
        var fast = _tabled.Count == 0;
        var count = 0;
        if (fast)
        {
            Array.Copy(_takes, x * _words, _row, 0, _words);
            for (var w = 0; w < _words; w++)
                for (var bits = _row[w]; bits != 0; bits &= bits - 1)
                    Append(w * 64 + BitOperations.TrailingZeroCount(bits), ref count);
        }
        else
        {
            for (var j = 0; j < n; j++)
                if (j != x && TakesAtOwnStep(x, j, n)) Append(j, ref count);
        }
        if (fast)
        {
            // Without tables both steps agree: each later dirty object in the list moves to its end.
            for (var w = (x + 1) >> 6; w < _words; w++)
            {
                var bits = _row[w] & _dirtyBits[w];
                if (w == (x + 1) >> 6) bits &= ~0UL << ((x + 1) & 63);
                for (; bits != 0; bits &= bits - 1)
                {
                    var y = w * 64 + BitOperations.TrailingZeroCount(bits);
                    var at = _pos[y];
                    var last = _list[count - 1];
                    _list[at] = last;
                    _pos[last] = at;
                    _list[count - 1] = y;
                    _pos[y] = count - 1;
                }
            }
        }
        else for (var y = x + 1; y < n; y++)
        {
            if (!_dirty[y]) continue;
            bool present, again;
            if (Tabled(x, y))
            {
                var at = _pos[y];
                present = at < count && _list[at] == y;
                again = _second[Key(x, y, n)].FirstTakesSecond;
            }
            else present = again = Takes(x, y);
            if (present)
            {
                var at = _pos[y];
                var last = _list[--count];
                _list[at] = last;
                _pos[last] = at;
            }
            if (again) Append(y, ref count);
        }
        if (_objs.Length < n) _objs = new IsoObject[_obj.Length];
        for (var k = 0; k < count; k++) _objs[k] = _obj[_list[k]];
        _obj[x].Internal.SelfDepends.Refill(_objs.AsSpan(0, count));

        var their = _obj[x].Internal.TheirDepends;
        if (fast)
        {
            count = 0;
            for (var w = 0; w < _words; w++)
                for (var bits = _taken[x * _words + w]; bits != 0; bits &= bits - 1)
                    _objs[count++] = _obj[w * 64 + BitOperations.TrailingZeroCount(bits)];
            their.Refill(_objs.AsSpan(0, count));
            return;
        }
        their.Clear();
        for (var j = 0; j < n; j++)
            if (j != x && TakenAtOwnStep(x, j, n)) their.Add(_obj[j]);
        for (var y = x + 1; y < n; y++)
            if (_dirty[y] && Tabled(x, y) && _second[Key(x, y, n)].SecondTakesFirst) their.Add(_obj[y]);
    }

    private void Append(int j, ref int count)
    {
        _pos[j] = count;
        _list[count++] = j;
    }
}
