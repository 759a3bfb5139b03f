/*
 * Pins how GridAdsorptionSceneSort turns height into depth: the highest object gets local z 0 and
 * each following one lies 0.001 lower. By default the grandchildren are ranked in one list across
 * their groups; with IsNested off, the direct children are ranked instead. Board builds the
 * hierarchy, and the sort runs when the component is created on an active object, so the tests
 * read results without stepping.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Testing;

namespace Runtime.Tests.Scene;

public sealed class GridAdsorptionSceneSortTests : IDisposable
{
    private readonly HeadlessWorld _w = new();

    public void Dispose() => _w.Dispose();

    // Two groups of three objects; the groups sit at heights 0 and 10.
    private (GameObject Root, List<GameObject> Items, GameObject[] Groups) Board(float[] heights)
    {
        var root = _w.Create("board");
        var groups = new[] { _w.Create("g0", root.Transform), _w.Create("g1", root.Transform) };
        groups[1].Transform.Position = new Vector3(0, 10, 5);
        var items = new List<GameObject>();
        // Integer division puts objects 0 to 2 in g0 and 3 to 5 in g1. Heights are world
        // positions, so o3 at -5 stays at -5 although its group sits at 10.
        for (var i = 0; i < heights.Length; i++)
        {
            var go = _w.Create("o" + i, groups[i / 3].Transform);
            go.Transform.Position = new Vector3(i, heights[i], 7);
            go.AddComponent<GridAdsorption>();
            items.Add(go);
        }
        return (root, items, groups);
    }

    [Fact]
    public void NestedSortsAllGrandchildrenTogetherByHeightHighestAtZeroAndStopsEditing()
    {
        var (root, items, groups) = Board([3, 1, 2, -5, 20, 0]);
        var sort = root.AddComponent<GridAdsorptionSceneSort>();
        Assert.Equal(new[] { "o4", "o0", "o2", "o1", "o5", "o3" }, sort._allObj.Select(o => o.Name));
        // Listed by object, not by rank: o4 at height 20 is first with 0, o0 at 3 is second with
        // -0.001, and o3 at -5 is last with -0.005.
        float[] z = [-0.001f, -0.003f, -0.002f, -0.005f, 0f, -0.004f];
        for (var i = 0; i < items.Count; i++)
        {
            Assert.Equal(z[i], items[i].Transform.LocalPosition.Z, 6);
            Assert.Equal(i, items[i].Transform.Position.X, 4);
            Assert.False(items[i].GetComponent<GridAdsorption>()!.isEdit);
        }
        // The group keeps the z of 5 that Board gave it, so nested sorting moves only the objects
        // below.
        Assert.Equal(5f, groups[1].Transform.LocalPosition.Z);
    }

    [Fact]
    public void FlatSortsOnlyTheChildren()
    {
        var (root, items, groups) = Board([3, 1, 2, 0, 0, 0]);
        var before = items.ConvertAll(i => i.Transform.LocalPosition);
        var sort = Add(root, nested: false);
        // The groups rank by their own heights, 10 before 0; the heights of the items play no
        // part.
        Assert.Equal(new[] { "g1", "g0" }, sort._allObj.Select(o => o.Name));
        Assert.Equal(0f, groups[1].Transform.LocalPosition.Z);
        Assert.Equal(-0.001f, groups[0].Transform.LocalPosition.Z, 6);
        Assert.Equal(before, items.ConvertAll(i => i.Transform.LocalPosition));
        // The grandchildren are outside a flat sort, so their editing flag stays on as well.
        Assert.True(items[0].GetComponent<GridAdsorption>()!.isEdit);
    }

    // The flag is read at creation, which waits for the object to be active, as a template's field would be set.
    private static GridAdsorptionSceneSort Add(GameObject go, bool nested)
    {
        go.SetActive(false);
        var sort = go.AddComponent<GridAdsorptionSceneSort>();
        sort.IsNested = nested;
        go.SetActive(true);
        return sort;
    }
}
