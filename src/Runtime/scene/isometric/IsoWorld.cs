using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Rhombix.Internal;

/// <summary>
/// The isometric world: registers <see cref="IsoObject"/>s in the world-wide quad tree and, once a frame
/// after every other update, depth-sorts the ones in the main camera's view. Converts between grid cells
/// and world positions on the floor (map type 0), right wall (1) and left wall (2).
/// </summary>
public class IsoWorld : Behaviour
{
    public const string FloorTag = "floor";
    public const string RightWallTag = "rightWall";
    public const string LeftWallTag = "leftWall";

    public float startDepth = 1f;
    public float stepDepth = 1f;

    /// <summary>What every isometric object of a world shares: the grids, the quad tree, the objects, the world component.</summary>
    private sealed class Shared
    {
        public GridLayout? grid, wallLeft, wallRight;
        public IsoQuadTree<IsoObject> QuadTree = new();
        public readonly HashSet<IsoObject> allObjects = new();
        public IsoWorld? instance;
    }

    private static readonly PerWorld<Shared> s_shared = new(() => new Shared());
    private static Shared S => s_shared.Value;

    public static GridLayout? grid { get => s_shared.ValueOrNull?.grid; set => S.grid = value; }
    public static GridLayout? wallLeft { get => s_shared.ValueOrNull?.wallLeft; set => S.wallLeft = value; }
    public static GridLayout? wallRight { get => s_shared.ValueOrNull?.wallRight; set => S.wallRight = value; }

    /// <summary>The smallest depth seen so far; it only ever decreases.</summary>
    public float minDepth;

    private IsoScreenSolver _screenSolver = new();
    private IsoSortingSolver _sortingSolver = new();

    /// <summary>The game module calls <c>Init</c> on it with the playing area's bounds.</summary>
    public static IsoQuadTree<IsoObject> QuadTree { get => S.QuadTree; set => S.QuadTree = value; }

    public static HashSet<IsoObject> allObjects => S.allObjects;

    public static IsoWorld? Instance
    {
        get
        {
            if (!World.HasCurrent) return null;
            var s = S;
            if (Exists(s.instance)) return s.instance;
            s.instance = World.Current.FindComponent<IsoWorld>();
            return s.instance;
        }
    }

    internal IsoScreenSolver ScreenSolver => _screenSolver;
    internal IsoSortingSolver SortingSolver => _sortingSolver;

    public void AddIsoObject(IsoObject obj)
    {
        allObjects.Add(obj);
        QuadTree.AddItem(obj);
        _screenSolver.OnAddIsoObject(obj);
        _sortingSolver.OnAddIsoObject(obj);
    }

    public void DelIsoObject(IsoObject obj)
    {
        allObjects.Remove(obj);
        obj.ClearNode();
        _screenSolver.OnRemoveIsoObject(obj);
        _sortingSolver.OnRemoveIsoObject(obj);
    }

    public void MarkDirty(IsoObject obj)
    {
        _screenSolver.OnMarkDirty(obj);
        _sortingSolver.OnMarkDirty(obj);
    }

    public void StepSortingProcess()
    {
        _screenSolver.StepSortingAction();
        _sortingSolver.StepSortingAction(this, _screenSolver);
    }

    protected override void OnFirstFrame()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        StepSortingProcess();
    }

    protected override void OnLateUpdate() => StepSortingProcess();

    public static Vector3 IsoToScreen(uint mapType, Vector3 iso_pnt)
    {
        var g = GridOf(mapType);
        if (g == null) return Vector3.Zero;
        var x = (int)Math.Round((double)iso_pnt.X, MidpointRounding.ToEven);
        var y = (int)Math.Round((double)iso_pnt.Y, MidpointRounding.ToEven);
        return g.CellToWorld(new GridCell(x, y, 0));
    }

    public static Vector3 ScreenToIso(uint mapType, Vector2 pos, float z = 0)
    {
        var g = GridOf(mapType);
        if (g == null) return Vector3.Zero;
        return g.WorldToCell(new Vector3(pos.X, pos.Y, z)).ToVector3();
    }

    /// <summary>Half the main camera's view on x and y around its position, at z 0; zero without a main camera.</summary>
    public static Bounds GetCameraBounds()
    {
        var cam = Camera.Main;
        if (cam == null) return default;
        var p = cam.Transform.Position;
        var extents = new Vector3(cam.OrthographicSize * cam.Aspect, cam.OrthographicSize, 0);
        return new Bounds(new Vector3(p.X, p.Y, 0), extents * 2);
    }

    private static GridLayout? GridOf(uint mapType) => mapType switch
    {
        0 => Lookup(ref S.grid, FloorTag),
        1 => Lookup(ref S.wallRight, RightWallTag),
        2 => Lookup(ref S.wallLeft, LeftWallTag),
        _ => null,
    };

    private static GridLayout? Lookup(ref GridLayout? field, string tag)
    {
        if (Exists(field)) return field;
        field = World.HasCurrent ? World.Current.FindWithTag(tag)?.GetComponent<GridLayout>() : null;
        return field;
    }

    /// <summary>Defines the grids' tags in the engine's tag table.</summary>
    public static void DefineTags()
    {
        Tags.Define(FloorTag);
        Tags.Define(RightWallTag);
        Tags.Define(LeftWallTag);
    }
}
