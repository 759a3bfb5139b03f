using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// A world's enabled renderers, kept in transparent drawing order (sorting layer, order, distance farther
/// first, creation order) with each one's sort key and world box. A frame refreshes only the renderers that
/// said they changed (moved, new sprite or box, sorting layer or order, material, object layer), and
/// re-sorts only when a changed key left its place: an insertion sort over the kept order, linear for the
/// nearly sorted input of a normal frame, with a full sort when many keys moved at once (a scene load).
/// </summary>
internal sealed class RendererSet
{
    internal struct Entry
    {
        public Renderer? R;
        public Material M;
        public int LayerBit;
        public int Rank, Order;
        public float Z;
        public long Seq;
    }

    private static readonly EntryOrder s_order = new();
    private static readonly Vector128<float> s_everywhere = Vector128.Create(float.NegativeInfinity);

    private Entry[] _entries = new Entry[64];
    // World boxes seen along the camera's axis as (min x, min y, -max x, -max y), apart from the entries so
    // that the view test reads only these: a box meets the view (max x, max y, -min x, -min y) when no lane
    // of it is greater.
    private Vector128<float>[] _boxes = new Vector128<float>[64];
    // The same boxes one coordinate to an array, for the view test eight at a time; rebuilt after the order changed.
    private float[] _minX = new float[64], _minY = new float[64], _negMaxX = new float[64], _negMaxY = new float[64];
    private bool _lanesStale;
    private int _count;
    // Entries refreshed at the start of the frame; ones added since wait, unsorted, for the next frame.
    private int _ready;
    private readonly List<Renderer> _dirty = new();
    // How many entries draw with each material: a stage can tell from a few materials that none of it has work.
    private readonly Dictionary<Material, int> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> _unkept = new();
    private bool _holes, _unsorted;
    private int _layersVersion = -1;

    /// <summary>Entries in the set, places of renderers that left included until the next refresh.</summary>
    public int Count => _count;

    public void Add(Renderer r)
    {
        if (ReferenceEquals(r.Set, this)) return;
        r.Set?.Remove(r);
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
            Array.Resize(ref _boxes, _count * 2);
            Array.Resize(ref _minX, _count * 2);
            Array.Resize(ref _minY, _count * 2);
            Array.Resize(ref _negMaxX, _count * 2);
            Array.Resize(ref _negMaxY, _count * 2);
        }
        r.Set = this;
        r.Slot = _count;
        _boxes[_count] = default;
        SetLanes(_count);
        _entries[_count++] = new Entry { R = r };
        if (!r.IsCulledByBounds) _unkept.Add(r);
        _unsorted = true;
        MarkDirty(r);
    }

    public void Remove(Renderer r)
    {
        if (!ReferenceEquals(r.Set, this)) return;
        ref var e = ref _entries[r.Slot];
        if (e.M != null) Unuse(e.M);
        e.R = null;
        _holes = true;
        if (!r.IsCulledByBounds) _unkept.Remove(r);
        r.Set = null;
        r.Slot = -1;
        r.Queued = false;
    }

    public void MarkDirty(Renderer r)
    {
        if (r.Queued) return;
        r.Queued = true;
        _dirty.Add(r);
    }

    /// <summary>Brings keys and boxes up to date and the order with them; run once at the start of a frame.</summary>
    public void Refresh()
    {
        if (_layersVersion != SortingLayers.Version)
        {
            _layersVersion = SortingLayers.Version;
            for (var i = 0; i < _count; i++) if (_entries[i].R is { } r) MarkDirty(r);
        }
        for (var i = 0; i < _dirty.Count; i++)
        {
            var r = _dirty[i];
            // A renderer that left (and perhaps came back) is listed again by its new entry.
            r.Queued = false;
            if (ReferenceEquals(r.Set, this)) Update(r.Slot);
        }
        _dirty.Clear();
        for (var i = 0; i < _unkept.Count; i++) Update(_unkept[i].Slot);
        if (_holes) Compact();
        if (_unsorted) Sort();
        if (_lanesStale)
        {
            for (var i = 0; i < _count; i++) SetLanes(i);
            _lanesStale = false;
        }
        _ready = _count;
    }

    /// <summary>The entries; places stay put from one refresh to the next, so a frame may hold them.</summary>
    internal Entry[] Entries => _entries;

    /// <summary>Writes the places of the renderers whose box meets the area and whose layer is in the mask, in drawing order.</summary>
    public int Cull(float minX, float minY, float maxX, float maxY, int mask, int[] into)
    {
        var n = 0;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var vMaxX = Vector256.Create(maxX); var vMaxY = Vector256.Create(maxY);
            var vNegMinX = Vector256.Create(-minX); var vNegMinY = Vector256.Create(-minY);
            for (; i + 8 <= _ready; i += 8)
            {
                var outside = Vector256.GreaterThan(Vector256.LoadUnsafe(ref _minX[0], (nuint)i), vMaxX)
                    | Vector256.GreaterThan(Vector256.LoadUnsafe(ref _minY[0], (nuint)i), vMaxY)
                    | Vector256.GreaterThan(Vector256.LoadUnsafe(ref _negMaxX[0], (nuint)i), vNegMinX)
                    | Vector256.GreaterThan(Vector256.LoadUnsafe(ref _negMaxY[0], (nuint)i), vNegMinY);
                var seen = ~outside.ExtractMostSignificantBits() & 0xFF;
                while (seen != 0)
                {
                    into[n++] = i + BitOperations.TrailingZeroCount(seen);
                    seen &= seen - 1;
                }
            }
        }
        var boxes = _boxes;
        var view = Vector128.Create(maxX, maxY, -minX, -minY);
        // Branch-free: in-view boxes are scattered through the drawing order, so a branch would guess wrong often.
        // Touching counts as in view; a box with NaN in it is kept.
        for (; i < _ready; i++)
        {
            into[n] = i;
            n += Unsafe.BitCast<bool, byte>(!Vector128.GreaterThanAny(boxes[i], view));
        }
        if (mask == -1 && !_holes) return n;
        var entries = _entries;
        var kept = 0;
        for (var k = 0; k < n; k++)
        {
            ref readonly var e = ref entries[into[k]];
            if ((mask & e.LayerBit) != 0 && e.R != null) into[kept++] = into[k];
        }
        n = kept;
        return n;
    }

    private void Update(int slot)
    {
        ref var e = ref _entries[slot];
        ref var box = ref _boxes[slot];
        var r = e.R!;
        // Material and layer are read here, not per draw: a frame draws with what they were as it began.
        var material = r.RenderMaterial;
        if (!ReferenceEquals(material, e.M))
        {
            if (e.M != null) Unuse(e.M);
            _materials[material] = _materials.GetValueOrDefault(material) + 1;
            e.M = material;
        }
        e.LayerBit = 1 << r.GameObject.Layer;
        try
        {
            float z;
            if (r.IsCulledByBounds)
            {
                var b = r.WorldBounds;
                var min = b.Min; var max = b.Max;
                box = Vector128.Create(min.X, min.Y, -max.X, -max.Y);
                if (!_lanesStale) SetLanes(slot);
                z = b.Center.Z;
            }
            else
            {
                // Extent unknown ahead of drawing: never left out, and its key is looked at every frame.
                box = s_everywhere;
                if (!_lanesStale) SetLanes(slot);
                // The centre of the world box is the local centre transformed: an affine map keeps midpoints.
                z = Vector3.Transform(r.LocalBounds.Center, r.Transform.LocalToWorld).Z;
            }
            var rank = SortingLayers.Rank(r.SortingLayerName);
            var order = r.SortingOrder;
            if (e.Rank == rank && e.Order == order && e.Z.Equals(z) && e.Seq == r.Order) return;
            e.Rank = rank; e.Order = order; e.Z = z; e.Seq = r.Order;
            if (!_unsorted && !InPlace(slot)) _unsorted = true;
        }
        catch (Exception ex) { EngineLog.LogException(ex); }
    }

    /// <summary>Whether any renderer of the last refresh draws with a material in the queue range.</summary>
    public bool AnyMaterialIn(RenderQueueRange range)
    {
        foreach (var m in _materials.Keys)
            if (range.Contains(m.RenderQueue)) return true;
        return false;
    }

    private void Unuse(Material m)
    {
        var n = _materials[m] - 1;
        if (n == 0) _materials.Remove(m);
        else _materials[m] = n;
    }

    private void SetLanes(int i)
    {
        var b = _boxes[i];
        _minX[i] = b.GetElement(0);
        _minY[i] = b.GetElement(1);
        _negMaxX[i] = b.GetElement(2);
        _negMaxY[i] = b.GetElement(3);
    }

    private bool InPlace(int i)
    {
        if (i > 0 && (_entries[i - 1].R == null || Compare(_entries[i - 1], _entries[i]) > 0)) return false;
        if (i + 1 < _count && (_entries[i + 1].R == null || Compare(_entries[i], _entries[i + 1]) > 0)) return false;
        return true;
    }

    private void Compact()
    {
        var j = 0;
        for (var i = 0; i < _count; i++)
        {
            var r = _entries[i].R;
            if (r == null) continue;
            if (i != j) { _entries[j] = _entries[i]; _boxes[j] = _boxes[i]; r.Slot = j; _lanesStale = true; }
            j++;
        }
        Array.Clear(_entries, j, _count - j);
        Array.Clear(_boxes, j, _count - j);
        _count = j;
        _holes = false;
    }

    private void Sort()
    {
        _unsorted = false;
        var e = _entries;
        var boxes = _boxes;
        // A few keys out of place cost a few moves; past this many, a full sort is cheaper.
        var budget = 4L * _count + 64;
        for (var i = 1; i < _count; i++)
        {
            if (Compare(e[i - 1], e[i]) <= 0) continue;
            _lanesStale = true;
            var item = e[i];
            var box = boxes[i];
            var j = i - 1;
            do
            {
                e[j + 1] = e[j];
                boxes[j + 1] = boxes[j];
                e[j + 1].R!.Slot = j + 1;
                j--;
                budget--;
            } while (j >= 0 && Compare(e[j], item) > 0);
            e[j + 1] = item;
            boxes[j + 1] = box;
            item.R!.Slot = j + 1;
            if (budget < 0)
            {
                Array.Sort(e, boxes, 0, _count, s_order);
                for (var k = 0; k < _count; k++) e[k].R!.Slot = k;
                return;
            }
        }
    }

    private static int Compare(in Entry a, in Entry b)
    {
        var c = a.Rank.CompareTo(b.Rank);
        if (c == 0) c = a.Order.CompareTo(b.Order);
        if (c == 0) c = b.Z.CompareTo(a.Z);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    }

    private sealed class EntryOrder : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b) => RendererSet.Compare(a, b);
    }
}
