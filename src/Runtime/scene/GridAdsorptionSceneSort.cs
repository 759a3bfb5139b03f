using System.Numerics;
using Engine.Scene;

/// <summary>
/// On creation, orders grid-placed objects by height: the highest sits at local z 0 and each lower one
/// 0.001 nearer the camera, so lower objects draw in front.
/// </summary>
public class GridAdsorptionSceneSort : Behaviour
{
    /// <summary>Sort the children of each child instead of the children.</summary>
    public bool IsNested = true;
    public List<GameObject> _allObj = new();

    protected override void OnCloned(CloneMap map) => _allObj = new();

    protected override void OnCreate()
    {
        _allObj = new List<GameObject>();
        foreach (var child in Transform.Children)
        {
            if (!IsNested) _allObj.Add(child.GameObject);
            else foreach (var grandchild in child.Children) _allObj.Add(grandchild.GameObject);
        }
        foreach (var go in _allObj)
            if (go.GetComponent<GridAdsorption>() is { } g) g.isEdit = false;
        _allObj.Sort(static (a, b) => b.Transform.Position.Y.CompareTo(a.Transform.Position.Y));
        for (var i = 0; i < _allObj.Count; i++)
        {
            var t = _allObj[i].Transform;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, p.Y, i * -0.001f);
        }
    }
}
