using System.Numerics;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// A world's enabled renderers, kept in transparent drawing order (sorting layer, order, distance farther
/// first, creation order) with each one's sort key and world box. A frame refreshes only the renderers that
/// said they changed (moved, new sprite or box, sorting layer or order, material, object layer), and re-sorts only when a changed key
/// left its place: an insertion sort over the kept order, linear for the nearly sorted input of a normal
/// frame, with a full sort when many keys moved at once (a scene load).
/// </summary>
internal sealed class RendererSet
{
    internal struct Entry
    {
        public Renderer? R;
        public Material M;
        public int LayerBit;
        public int Rank, Order, Seq;
        public float Z;
        public float MinX, MinY, MaxX, MaxY;
    }

    private static readonly EntryOrder s_order = new();

    private Entry[] _entries = new Entry[64];
    private int _count;
    // Entries refreshed at the start of the frame; ones added since wait, unsorted, for the next frame.
    private int _ready;
    private readonly List<Renderer> _dirty = new();
    private readonly List<Renderer> _unkept = new();
    private bool _holes, _unsorted;
    private int _layersVersion = -1;

    /// <summary>Entries in the set, places of renderers that left included until the next refresh.</summary>
    public int Count => _count;

    public void Add(Renderer r)
    {
        if (ReferenceEquals(r.Set, this)) return;
        r.Set?.Remove(r);
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        r.Set = this;
        r.Slot = _count;
        _entries[_count++] = new Entry { R = r };
        if (!r.IsCulledByBounds) _unkept.Add(r);
        _unsorted = true;
        MarkDirty(r);
    }

    public void Remove(Renderer r)
    {
        if (!ReferenceEquals(r.Set, this)) return;
        _entries[r.Slot].R = null;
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
        _ready = _count;
    }

    /// <summary>The entries; places stay put from one refresh to the next, so a frame may hold them.</summary>
    internal Entry[] Entries => _entries;

    /// <summary>Writes the places of the renderers whose box meets the area and whose layer is in the mask, in drawing order.</summary>
    public int Cull(float minX, float minY, float maxX, float maxY, int mask, int[] into)
    {
        var entries = _entries;
        var n = 0;
        for (var i = 0; i < _ready; i++)
        {
            ref readonly var e = ref entries[i];
            // Touching counts as in view; a box with NaN in it fails every test and is kept.
            if (e.MaxX < minX || e.MinX > maxX || e.MaxY < minY || e.MinY > maxY) continue;
            if ((mask & e.LayerBit) == 0 || e.R == null) continue;
            into[n++] = i;
        }
        return n;
    }

    private void Update(int slot)
    {
        ref var e = ref _entries[slot];
        var r = e.R!;
        // Material and layer are read here, not per draw: a frame draws with what they were as it began.
        e.M = r.RenderMaterial;
        e.LayerBit = 1 << r.GameObject.Layer;
        try
        {
            float z;
            if (r.IsCulledByBounds)
            {
                var b = r.WorldBounds;
                var min = b.Min; var max = b.Max;
                e.MinX = min.X; e.MinY = min.Y; e.MaxX = max.X; e.MaxY = max.Y;
                z = b.Center.Z;
            }
            else
            {
                // Extent unknown ahead of drawing: never left out, and its key is looked at every frame.
                e.MinX = e.MinY = float.NegativeInfinity;
                e.MaxX = e.MaxY = float.PositiveInfinity;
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
            if (i != j) { _entries[j] = _entries[i]; r.Slot = j; }
            j++;
        }
        Array.Clear(_entries, j, _count - j);
        _count = j;
        _holes = false;
    }

    private void Sort()
    {
        _unsorted = false;
        var e = _entries;
        // A few keys out of place cost a few moves; past this many, a full sort is cheaper.
        var budget = 4L * _count + 64;
        for (var i = 1; i < _count; i++)
        {
            if (Compare(e[i - 1], e[i]) <= 0) continue;
            var item = e[i];
            var j = i - 1;
            do
            {
                e[j + 1] = e[j];
                e[j + 1].R!.Slot = j + 1;
                j--;
                budget--;
            } while (j >= 0 && Compare(e[j], item) > 0);
            e[j + 1] = item;
            item.R!.Slot = j + 1;
            if (budget < 0)
            {
                Array.Sort(e, 0, _count, s_order);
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
