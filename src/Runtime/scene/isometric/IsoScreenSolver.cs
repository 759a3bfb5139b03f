using System.Numerics;

namespace Rhombix.Internal;

/// <summary>Finds the objects in the camera's view and keeps which of them must be drawn in front of which.</summary>
public sealed class IsoScreenSolver
{
    private Vector2 _minIsoXY = Vector2.Zero;
    private readonly IsoAssocList<IsoObject> _curVisibles = new(47);
    private readonly Action<IsoQuadTree<IsoObject>.Node> _getNodeVisibles;
    // Counts screen passes from 1, so an object never seen (pass 0) also counts as coming into view.
    private int _pass;

    public IsoScreenSolver() => _getNodeVisibles = getNodeVisibles;

    public Vector2 minIsoXY => _minIsoXY;

    /// <summary>The visible objects in the order the tree first reported them.</summary>
    public IsoAssocList<IsoObject> curVisibles => _curVisibles;

    public void OnAddIsoObject(IsoObject obj)
    {
        var p = obj.position;
        _minIsoXY = Vector2.Min(_minIsoXY, new Vector2(p.X, p.Y));
    }

    public void OnRemoveIsoObject(IsoObject obj) => ForgetIsoObjectDepends(obj);

    public void OnMarkDirty(IsoObject obj) => obj.Internal.Dirty = true;

    public void StepSortingAction() => ProcessVisibles();

    private void ProcessVisibles()
    {
        _pass++;
        _curVisibles.Clear();
        IsoWorld.QuadTree.VisitorNodeByBounds(IsoWorld.GetCameraBounds(), _getNodeVisibles);
    }

    private void getNodeVisibles(IsoQuadTree<IsoObject>.Node node)
    {
        var items = node.item;
        if (items == null) return;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!_curVisibles.Add(item)) continue;
            // Its relations were built against the view of another time: rebuild them against this one,
            // or it keeps a depth from then while the objects around it are placed anew.
            var st = item.Internal;
            if (st.SeenInPass != _pass - 1) st.Dirty = true;
            st.SeenInPass = _pass;
        }
    }

    /// <summary>Dirty visible objects from which relations are rebuilt as one batch, with the same outcome.</summary>
    internal int BatchFrom = 16;
    private readonly IsoDependBatch _batch = new();

    /// <summary>
    /// Rebuilds the relations of every dirty visible object, as <see cref="SetupIsoObjectDepends"/> would one
    /// after another in visible order, and clears their marks; how many there were.
    /// </summary>
    internal int SetupDirtyVisibles()
    {
        var dirty = 0;
        for (var i = 0; i < _curVisibles.Count; i++)
            if (_curVisibles[i].Internal.Dirty) dirty++;
        if (dirty == 0) return 0;
        if (dirty >= BatchFrom)
        {
            _batch.Run(_curVisibles);
            return dirty;
        }
        for (var i = 0; i < _curVisibles.Count; i++)
        {
            var obj = _curVisibles[i];
            if (!obj.Internal.Dirty) continue;
            SetupIsoObjectDepends(obj);
            obj.Internal.Dirty = false;
        }
        return dirty;
    }

    public void SetupIsoObjectDepends(IsoObject obj)
    {
        ClearIsoObjectDepends(obj);
        for (var i = 0; i < _curVisibles.Count; i++)
        {
            var other = _curVisibles[i];
            LookUpCellForLDepends(obj, other);
            LookUpCellForRDepends(obj, other);
        }
    }

    /// <summary>Before a rebuild: clean dependants that will not rebuild themselves, then start afresh.</summary>
    public void ClearIsoObjectDepends(IsoObject obj)
    {
        var their = obj.Internal.TheirDepends;
        for (var i = 0; i < their.Count; i++)
            if (!their[i].Internal.Dirty) their[i].Internal.SelfDepends.Remove(obj);
        obj.Internal.SelfDepends.Clear();
        obj.Internal.TheirDepends.Clear();
    }

    // A removed object leaves no relation behind in either direction, dirty neighbours included: they may
    // not rebuild before the object is destroyed, and placement would then reach it.
    private static void ForgetIsoObjectDepends(IsoObject obj)
    {
        var their = obj.Internal.TheirDepends;
        for (var i = 0; i < their.Count; i++) their[i].Internal.SelfDepends.Remove(obj);
        var self = obj.Internal.SelfDepends;
        for (var i = 0; i < self.Count; i++) self[i].Internal.TheirDepends.Remove(obj);
        obj.Internal.SelfDepends.Clear();
        obj.Internal.TheirDepends.Clear();
    }

    /// <summary><paramref name="a"/> takes <paramref name="b"/> in front: b must get the smaller depth.</summary>
    private static void TakeInFront(IsoObject a, IsoObject b)
    {
        a.Internal.SelfDepends.Add(b);
        b.Internal.TheirDepends.Add(a);
    }

    private static void LookUpCellForLDepends(IsoObject a, IsoObject b)
    {
        if (ReferenceEquals(a, b)) return;
        if (CheckTable(a, b)) return;
        if (Vector3.DistanceSquared(a.position, b.position) < 1e-10f && Vector3.DistanceSquared(a.size, b.size) < 1e-10f)
        {
            if (a.GameObject.InstanceId > b.GameObject.InstanceId) TakeInFront(a, b);
            else TakeInFront(b, a);
        }
        if (IsIsoObjectDepends(a.position, a.size, b.position, b.size)) TakeInFront(a, b);
    }

    private static void LookUpCellForRDepends(IsoObject a, IsoObject b)
    {
        if (ReferenceEquals(a, b)) return;
        if (CheckTable(a, b)) return;
        if (IsIsoObjectDepends(b.position, b.size, a.position, a.size)) TakeInFront(b, a);
    }

    /// <summary>Whether the pair is settled by tables: what stands on a table is ordered by the table's box.</summary>
    private static bool CheckTable(IsoObject a, IsoObject b)
    {
        var ta = a.Internal.TableParent;
        var tb = b.Internal.TableParent;
        if (ReferenceEquals(tb, a)) { TakeInFront(a, b); return true; }
        if (ReferenceEquals(ta, b)) { TakeInFront(b, a); return true; }
        if (IsoObject.Exists(tb) && !ReferenceEquals(tb, ta))
        {
            // Both directions: b's table in front of a puts b in front of a, and a in front of b's table
            // puts a in front of b (one direction alone leaves the second pair unordered).
            if (IsIsoObjectDepends(a.position, a.size, tb!.position, tb.size)) TakeInFront(a, b);
            else if (IsIsoObjectDepends(tb.position, tb.size, a.position, a.size)) TakeInFront(b, a);
            return true;
        }
        if (IsoObject.Exists(ta) && !ReferenceEquals(ta, tb))
        {
            if (IsIsoObjectDepends(b.position, b.size, ta!.position, ta.size)) TakeInFront(b, a);
            else if (IsIsoObjectDepends(ta.position, ta.size, b.position, b.size)) TakeInFront(a, b);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whether box B must be drawn in front of box A (a larger x or y lies further back, a larger z higher).
    /// All comparisons are strict, so boxes that only touch set no order.
    /// </summary>
    public static bool IsIsoObjectDepends(Vector3 a_min, Vector3 a_size, Vector3 b_min, Vector3 b_size) =>
        Depends(a_min, a_min + a_size, a_size, b_min, b_min + b_size, b_size);

    /// <summary><see cref="IsIsoObjectDepends"/> with both far corners given.</summary>
    internal static bool Depends(in Vector3 a_min, in Vector3 a_max, in Vector3 a_size, in Vector3 b_min, in Vector3 b_max, in Vector3 b_size)
    {
        if (!(a_max.X > b_min.X) || !(a_max.Y > b_min.Y) || !(b_max.Z > a_min.Z)) return false;
        if (!(a_max.Z > b_min.Z) || !(b_max.X > a_min.X) || !(b_max.Y > a_min.Y)) return true;
        var p = a_max - b_min;
        var n = b_max - a_min;
        var o = a_size + b_size - Vector3.Abs(n - p);
        if (o.X <= o.Y && o.X <= o.Z) return p.X > n.X;
        if (o.Y <= o.X && o.Y <= o.Z) return p.Y > n.Y;
        return n.Z > p.Z;
    }
}
