using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Rhombix.Internal;

/// <summary>
/// The rule that decides which of two objects must be drawn in front of the other, the only place it is
/// written, over the objects of one rebuild read once into flat arrays. A pair is judged at the step of one
/// of its objects, the first argument, since the table rule looks from that side: tables first, then two
/// copies of one box by instance id, then the box test both ways.
/// </summary>
internal sealed class IsoPairRule
{
    /// <summary>An isometric box: from <see cref="Min"/> to <see cref="Max"/> = Min + Size.</summary>
    internal readonly struct Box(Vector3 min, Vector3 size)
    {
        public readonly Vector3 Min = min, Max = min + size, Size = size;
    }

    private IsoObject[] _obj = [];
    private Box[] _box = [];
    // The corners again, one array per coordinate, for the scan of eight pairs at a time.
    private float[] _x0 = [], _y0 = [], _z0 = [], _x1 = [], _y1 = [], _z1 = [];
    // 1 where the object has a table parent, set or gone.
    private float[] _onTable = [];
    private int[] _id = [];
    private IsoObject?[] _table = [];
    private int _tabled;

    public int Count { get; private set; }

    public IsoObject this[int i] => _obj[i];

    /// <summary>The visible objects in their order, then <paramref name="extra"/> when it is given and not among them.</summary>
    public void Load(IsoAssocList<IsoObject> visibles, IsoObject? extra = null)
    {
        var n = visibles.Count;
        var count = extra != null && !visibles.Contains(extra) ? n + 1 : n;
        Grow(count);
        _tabled = 0;
        for (var i = 0; i < count; i++) Put(i, i < n ? visibles[i] : extra!);
        Count = count;
    }

    public void Release()
    {
        Array.Clear(_obj, 0, Count);
        Array.Clear(_table, 0, Count);
        Count = 0;
    }

    private void Grow(int n)
    {
        if (_obj.Length >= n) return;
        var cap = Math.Max(n, _obj.Length * 2);
        _obj = new IsoObject[cap];
        _box = new Box[cap];
        _x0 = new float[cap]; _y0 = new float[cap]; _z0 = new float[cap];
        _x1 = new float[cap]; _y1 = new float[cap]; _z1 = new float[cap];
        _onTable = new float[cap];
        _id = new int[cap];
        _table = new IsoObject?[cap];
    }

    private void Put(int i, IsoObject o)
    {
        _obj[i] = o;
        var box = _box[i] = new Box(o.position, o.size);
        (_x0[i], _y0[i], _z0[i]) = (box.Min.X, box.Min.Y, box.Min.Z);
        (_x1[i], _y1[i], _z1[i]) = (box.Max.X, box.Max.Y, box.Max.Z);
        _id[i] = o.GameObject.InstanceId;
        var t = o.Internal.TableParent;
        _table[i] = t;
        _onTable[i] = t is null ? 0 : 1;
        if (t is not null) _tabled++;
    }

    /// <summary>The pair as the step of <paramref name="a"/> settles it: (a takes b in front, b takes a in front).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public (bool ATakesB, bool BTakesA) Judge(int a, int b)
    {
        if (_tabled != 0 && CheckTable(a, b, out var settled)) return settled;
        bool aTakes = false, bTakes = false;
        if (SameBox(a, b))
        {
            if (_id[a] > _id[b]) aTakes = true;
            else bTakes = true;
        }
        ref readonly var boxA = ref _box[a];
        ref readonly var boxB = ref _box[b];
        if (Depends(boxA, boxB)) aTakes = true;
        if (Depends(boxB, boxA)) bTakes = true;
        return (aTakes, bTakes);
    }

    // A corner further apart than 1e-3 on x cannot be within the squared distance.
    private bool SameBox(int a, int b) =>
        MathF.Abs(_x0[a] - _x0[b]) < 1e-3f
        && Vector3.DistanceSquared(_box[a].Min, _box[b].Min) < 1e-10f && Vector3.DistanceSquared(_box[a].Size, _box[b].Size) < 1e-10f;

    /// <summary>Whether the pair is settled by tables: what stands on a table is ordered by the table's box.</summary>
    private bool CheckTable(int a, int b, out (bool, bool) result)
    {
        result = default;
        var ta = _table[a];
        var tb = _table[b];
        if (ta is null && tb is null) return false;
        if (ReferenceEquals(tb, _obj[a])) { result = (true, false); return true; }
        if (ReferenceEquals(ta, _obj[b])) { result = (false, true); return true; }
        // Both directions: b's table in front of a puts b in front of a, and a in front of b's table puts a
        // in front of b (one direction alone would leave the second pair unordered).
        if (IsoObject.Exists(tb) && !ReferenceEquals(tb, ta))
        {
            var table = new Box(tb!.position, tb.size);
            if (Depends(_box[a], table)) result = (true, false);
            else if (Depends(table, _box[a])) result = (false, true);
            return true;
        }
        if (IsoObject.Exists(ta) && !ReferenceEquals(ta, tb))
        {
            var table = new Box(ta!.position, ta.size);
            if (Depends(_box[b], table)) result = (false, true);
            else if (Depends(table, _box[b])) result = (true, false);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The box test: whether box B must be drawn in front of box A (a larger x or y lies further back, a
    /// larger z higher). All comparisons are strict, so boxes that only touch set no order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Depends(in Box a, in Box b)
    {
        if (!(a.Max.X > b.Min.X) || !(a.Max.Y > b.Min.Y) || !(b.Max.Z > a.Min.Z)) return false;
        if (!(a.Max.Z > b.Min.Z) || !(b.Max.X > a.Min.X) || !(b.Max.Y > a.Min.Y)) return true;
        var p = a.Max - b.Min;
        var n = b.Max - a.Min;
        var o = a.Size + b.Size - Vector3.Abs(n - p);
        if (o.X <= o.Y && o.X <= o.Z) return p.X > n.X;
        if (o.Y <= o.X && o.Y <= o.Z) return p.Y > n.Y;
        return n.Z > p.Z;
    }

    /// <summary>
    /// Of the eight pairs of <paramref name="a"/> with <c>j</c> to <c>j + 7</c>, a bit for each that
    /// <see cref="Judge"/> may relate; every other pair it would leave unrelated. A pair may relate when
    /// a table is involved, when the first stage of the box test passes either way (it fails only when
    /// <see cref="Depends"/> is false), or when the corners are near enough on x to be one box.
    /// </summary>
    public uint MayRelate8(int a, int j)
    {
        if (!Vector256.IsHardwareAccelerated || _onTable[a] != 0) return 0xFF;
        var ax0 = Vector256.Create(_x0[a]); var ay0 = Vector256.Create(_y0[a]); var az0 = Vector256.Create(_z0[a]);
        var ax1 = Vector256.Create(_x1[a]); var ay1 = Vector256.Create(_y1[a]); var az1 = Vector256.Create(_z1[a]);
        var bx0 = Vector256.Create(_x0.AsSpan(j, 8)); var by0 = Vector256.Create(_y0.AsSpan(j, 8)); var bz0 = Vector256.Create(_z0.AsSpan(j, 8));
        var bx1 = Vector256.Create(_x1.AsSpan(j, 8)); var by1 = Vector256.Create(_y1.AsSpan(j, 8)); var bz1 = Vector256.Create(_z1.AsSpan(j, 8));
        var aFirst = Vector256.GreaterThan(ax1, bx0) & Vector256.GreaterThan(ay1, by0) & Vector256.GreaterThan(bz1, az0);
        var bFirst = Vector256.GreaterThan(bx1, ax0) & Vector256.GreaterThan(by1, ay0) & Vector256.GreaterThan(az1, bz0);
        var near = Vector256.LessThan(Vector256.Abs(ax0 - bx0), Vector256.Create(1e-3f));
        var tabled = Vector256.GreaterThan(Vector256.Create(_onTable.AsSpan(j, 8)), Vector256<float>.Zero);
        return (aFirst | bFirst | near | tabled).ExtractMostSignificantBits();
    }
}
