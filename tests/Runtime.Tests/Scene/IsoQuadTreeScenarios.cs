/*
 * Checks the quad tree that finds objects by area, and the two small containers IsoAssocList and
 * IsoList. Tree builds a tree from a centre and half-sizes, Leaves gathers what a query visits,
 * and Item notes each node it is told about. The tests cover the shape of the tree, items on cell
 * borders, double adds, removal, visiting order and use before Init, then compare random queries
 * with a plain overlap test.
 */
using System.Numerics;
using Engine.Rendering;
using Rhombix.Internal;

namespace Runtime.Tests.Scene;

public sealed class IsoQuadTreeScenarios
{
    /// <summary>
    /// Nodes only ever grows here: removing the item from the tree does not shorten it, so its
    /// count tells how often the tree placed the item, not where it is now.
    /// </summary>
    public sealed class Item : IQuadTreeItem<IsoQuadTree<Item>.Node>
    {
        public Bounds Box;
        public readonly List<IsoQuadTree<Item>.Node> Nodes = new();
        public Item(float x, float y, float w = 0.1f, float h = 0.1f) => Box = new Bounds(new Vector3(x, y, 0), new Vector3(w, h, 0));
        public Bounds GetBounds() => Box;
        public void AddNode(IsoQuadTree<Item>.Node node) => Nodes.Add(node);
    }

    private static IsoQuadTree<Item> Tree(Vector3 center, Vector3 extents)
    {
        var t = new IsoQuadTree<Item>();
        // Bounds takes a full size, so the half-sizes are doubled.
        t.Init(new Bounds(center, extents * 2));
        return t;
    }

    private static List<IsoQuadTree<Item>.Node> Leaves(IsoQuadTree<Item> t, Bounds query)
    {
        var list = new List<IsoQuadTree<Item>.Node>();
        t.VisitorNodeByBounds(query, list.Add);
        return list;
    }

    [Fact]
    public void InitBuildsAFlatRootAndHalvesEachLevel()
    {
        var t = Tree(new Vector3(10, 20, 7), new Vector3(100, 50, 3));
        // The centre loses its z of 7 but the z extent of 3 stays, and it halves per level like
        // the others.
        Assert.Equal(new Vector3(10, 20, 0), t.Root!.bounds.Center);
        Assert.Equal(new Vector3(100, 50, 3), t.Root.bounds.Extents);
        Assert.All(t.Root.Nodes!, c => Assert.Equal(new Vector3(50, 25, 1.5f), c.bounds.Extents));
        // Children come with x changing fastest: 10 - 50 and 10 + 50 on x, first with 20 - 25 and
        // then with 20 + 25 on y.
        Assert.Equal(new[] { new Vector2(-40, -5), new Vector2(60, -5), new Vector2(-40, 45), new Vector2(60, 45) },
            t.Root.Nodes!.Select(c => new Vector2(c.bounds.Center.X, c.bounds.Center.Y)));
        var nodes = 0;
        t.visitorNode(_ => nodes++);
        // Five levels: 1 + 4 + 16 + 64 + 256 nodes.
        Assert.Equal(341, nodes);
    }

    [Fact]
    public void EveryLeafCanHoldAnItemAtZZero()
    {
        // With a z extent above zero, a leaf shifted along z would never hold a flat item.
        var t = Tree(new Vector3(10, 20, 7), new Vector3(100, 50, 3));
        var leaves = Leaves(t, t.Root!.bounds);
        Assert.Equal(256, leaves.Count);
        // A leaf is 12.5 by 6.25, so an item of 0.1 at its centre touches no neighbour and each
        // leaf must end up with exactly one.
        foreach (var leaf in leaves) t.AddItem(new Item(leaf.bounds.Center.X, leaf.bounds.Center.Y));
        Assert.All(leaves, leaf => Assert.Equal(1, leaf.item?.Count ?? 0));
    }

    [Fact]
    public void BoundariesDuplicatesAndRemoval()
    {
        var t = Tree(Vector3.Zero, new Vector3(16, 16, 0));
        // Leaves are 2 units wide here. The item's y range of 4.75 to 5.25 stays within one row,
        // so only the two columns that meet at x = 0 take it.
        var onLine = new Item(0, 5, 0, 0.5f); // x = 0 is the boundary between two leaf columns
        t.AddItem(onLine);
        Assert.Equal(2, onLine.Nodes.Count);
        Assert.Equal(2, onLine.Nodes.Distinct().Count());

        var twice = new Item(3, 3);
        t.AddItem(twice);
        t.AddItem(twice);
        // The second add reports the node again, but the leaf still holds the item once.
        Assert.Equal(2, twice.Nodes.Count);
        Assert.Equal(1, twice.Nodes[0].item!.Count);

        t.RemoveItem(onLine);
        t.RemoveItem(twice);
        var held = 0;
        t.visitorNode(n => held += n.item?.Count ?? 0);
        Assert.Equal(0, held);
    }

    [Fact]
    public void QueriesReportTouchedLeavesDepthFirst()
    {
        var t = Tree(Vector3.Zero, new Vector3(16, 16, 0));
        Assert.Empty(Leaves(t, new Bounds(new Vector3(100, 100, 0), Vector3.One)));
        // Comparisons with NaN are false, so such a query touches no node.
        Assert.Empty(Leaves(t, new Bounds(new Vector3(float.NaN, 0, 0), Vector3.One)));
        var all = Leaves(t, t.Root!.bounds);
        Assert.Equal(256, all.Count);
        // Depth-first child order: the first four leaves are the children of the first grandchild.
        Assert.Equal(t.Root.Nodes![0].Nodes![0].Nodes![0].Nodes!, all.Take(4));

        // Without Init there is no root: adding, removing and visiting must all do nothing rather
        // than throw.
        var before = new IsoQuadTree<Item>();
        var item = new Item(0, 0);
        before.AddItem(item);
        before.RemoveItem(item);
        var visited = 0;
        before.visitorNode(_ => visited++);
        before.VisitorNodeByBounds(item.Box, _ => visited++);
        Assert.Equal(0, visited);
        Assert.Empty(item.Nodes);
    }

    [Fact]
    public void QueriesFindEveryTouchingItem()
    {
        var rng = new Random(7);
        var t = Tree(new Vector3(50, 50, 0), new Vector3(50, 50, 0));
        // Item and query centres lie within the root, so even boxes that stick out over its edge
        // have any common area reach inside it.
        var items = Enumerable.Range(0, 2000).Select(_ => new Item(rng.NextSingle() * 100, rng.NextSingle() * 100, rng.NextSingle() * 4, rng.NextSingle() * 4)).ToList();
        items.ForEach(i => t.AddItem(i));
        for (var q = 0; q < 200; q++)
        {
            var query = new Bounds(new Vector3(rng.NextSingle() * 100, rng.NextSingle() * 100, 0), new Vector3(rng.NextSingle() * 30, rng.NextSingle() * 30, 0));
            // An item that spans several leaves is met once per leaf; the set folds these into
            // one.
            var found = new HashSet<Item>();
            t.VisitorNodeByBounds(query, n => { if (n.item != null) for (var i = 0; i < n.item.Count; i++) found.Add(n.item[i]); });
            foreach (var it in items)
            {
                var a = it.Box; var b = query;
                var touches = a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y;
                // Only misses count as failures. A query hands back whole leaves, so it may also
                // bring items that do not touch it.
                if (touches) Assert.Contains(it, found);
            }
        }
    }

    [Fact]
    public void Containers()
    {
        var set = new IsoAssocList<string>();
        Assert.True(set.Add("a"));
        set.Add("b");
        set.Add("c");
        Assert.False(set.Add("b"));
        Assert.True(set.Remove("a"));
        // Removing "a" from a, b, c moves the last entry into the gap, so order is not kept.
        Assert.Equal(new[] { "c", "b" }, new[] { set[0], set[1] });
        Assert.False(set.Contains("a"));
        Assert.False(set.Remove("a"));
        Assert.True(set.Remove("b"));
        Assert.Equal("c", set.Pop());
        Assert.Throws<InvalidOperationException>(() => set.Peek());

        var list = new IsoList<int>();
        var caps = new List<int>();
        for (var i = 0; i < 20; i++) { list.Add(i); if (!caps.Contains(list.Capacity)) caps.Add(list.Capacity); }
        Assert.Equal(new[] { 4, 8, 16, 32 }, caps);
        list.UnorderedRemoveAt(0);
        // 19 moves from the end into slot 0, which leaves 18 as the last entry.
        Assert.Equal(19, list[0]);
        Assert.Equal(18, list.Pop());

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new IsoList<int>(-1));
        Assert.Equal("capacity", e.ParamName);
        Assert.StartsWith("capacity must be >= 0", e.Message);
        // Eighteen entries remain, so a capacity of 2 is refused.
        Assert.Equal("value", Assert.Throws<ArgumentOutOfRangeException>(() => list.Capacity = 2).ParamName);
        Assert.Equal("empty list", Assert.Throws<InvalidOperationException>(() => new IsoList<int>().Pop()).Message);
        Assert.Throws<IndexOutOfRangeException>(() => list[-1]);
        Assert.Throws<IndexOutOfRangeException>(() => list[list.Count]);
        Assert.Throws<IndexOutOfRangeException>(() => list.UnorderedRemoveAt(list.Count));
        list.Clear();
        // Clear drops the entries but keeps the storage; only then can the capacity go down to 0.
        Assert.Equal(32, list.Capacity);
        list.Capacity = 0;
        Assert.Equal(0, list.Capacity);
    }
}
