using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using zk;

namespace Runtime.Tests.Scene;

/// <summary>
/// A headless world with a main camera over (5, 5), a floor grid of unit cells, a tree over a 200 x 200
/// area and an <see cref="IsoWorld"/>; objects are unit sprites with the instance ids the test gives.
/// </summary>
public sealed class IsoWorldFixture : IDisposable
{
    private static readonly Sprite s_unit = Sprite.Create(new Texture(100, 100, null, "unit"), 100);

    public IsoWorldFixture(bool withWorld = true, bool initTree = true)
    {
        H = new HeadlessWorld(750, 1334);
        SceneTables.Register();
        var camGo = H.Create("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        Camera = camGo.AddComponent<Camera>();
        Camera.OrthographicSize = 10;
        Camera.Transform.Position = new Vector3(5, 5, -10);
        Floor = AddGrid(IsoWorld.FloorTag, GridCellLayout.Rectangle);
        if (initTree) IsoWorld.QuadTree.Init(new Bounds(Vector3.Zero, new Vector3(200, 200, 0)));
        if (withWorld) World = H.Create("IsoWorld").AddComponent<IsoWorld>();
    }

    public HeadlessWorld H { get; }
    public Camera Camera { get; }
    public GridLayout Floor { get; }
    public IsoWorld? World { get; }

    public GridLayout AddGrid(string tag, GridCellLayout layout, Vector3? cell = null)
    {
        var go = H.Create(tag);
        go.Tag = tag;
        var g = go.AddComponent<GridLayout>();
        g.Layout = layout;
        g.CellSize = cell ?? Vector3.One;
        return g;
    }

    /// <summary>A flat object at an isometric cell with a unit sprite; set up before it is enabled.</summary>
    public IsoObject Flat(int id, Vector3 position, Vector3? size = null, Action<IsoObject>? before = null, Transform? parent = null)
    {
        var go = H.Create("iso" + id, parent);
        go.InstanceId = id;
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>().Sprite = s_unit;
        var obj = go.AddComponent<IsoObject>();
        obj.size = size ?? Vector3.One;
        before?.Invoke(obj);
        go.SetActive(true);
        obj.position = position;
        return obj;
    }

    /// <summary>A solid object under a holder at (3, 3): its body spans world z <paramref name="zMin"/> to <paramref name="zMax"/>.</summary>
    public IsoObject Solid(int id, float zMin, float zMax, Vector3 position)
    {
        var holder = H.Create("holder" + id);
        holder.Transform.Position = new Vector3(3, 3, 0);
        var go = H.Create("solid" + id, holder.Transform);
        go.InstanceId = id;
        go.Transform.LocalPosition = new Vector3(0, 0, (zMin + zMax) / 2);
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().Box = new Bounds(Vector3.Zero, new Vector3(1, 1, zMax - zMin));
        var obj = go.AddComponent<IsoObject>();
        obj.Renderer3D = true;
        go.SetActive(true);
        obj.SetPosition(position);
        return obj;
    }

    public static float Z(IsoObject o) => o.Transform.Position.Z;

    public void Dispose()
    {
        H.Dispose();
    }
}
