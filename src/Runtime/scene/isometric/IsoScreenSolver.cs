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

    private readonly IsoDependRebuild _rebuild = new();

    /// <summary>
    /// Rebuilds the relations of every dirty visible object against the visible ones, in visible order, and
    /// clears their marks; how many there were. A pair of two dirty objects is settled by the later one, and
    /// a rebuilt object's in-front list holds its objects in visible order.
    /// </summary>
    internal int SetupDirtyVisibles() => _rebuild.RunDirty(_curVisibles);

    /// <summary>Rebuilds the relations of one object against the visible objects.</summary>
    public void SetupIsoObjectDepends(IsoObject obj) => _rebuild.RunOne(_curVisibles, obj);

    /// <summary>Before a rebuild: clean dependants that will not rebuild themselves, then start afresh.</summary>
    public void ClearIsoObjectDepends(IsoObject obj) => IsoDependRebuild.CleanUp(obj);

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

    /// <summary>The box test (<see cref="IsoPairRule.Depends"/>): whether box B must be drawn in front of box A.</summary>
    public static bool IsIsoObjectDepends(Vector3 a_min, Vector3 a_size, Vector3 b_min, Vector3 b_size) =>
        IsoPairRule.Depends(new IsoPairRule.Box(a_min, a_size), new IsoPairRule.Box(b_min, b_size));
}
