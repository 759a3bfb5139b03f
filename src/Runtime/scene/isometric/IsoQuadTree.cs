using System.Numerics;
using Engine.Rendering;
using Rhombix.Internal;

/// <summary>
/// A quad tree of fixed depth over the playing area. Leaves hold the items whose bounds touch them
/// (inclusive on every axis), each item is told which leaves hold it, and a query by bounds reports
/// the leaves it touches. The shape never changes after <see cref="Init"/>.
/// </summary>
public sealed class IsoQuadTree<T> where T : class, IQuadTreeItem<IsoQuadTree<T>.Node>
{
    public sealed class Node
    {
        public IsoAssocList<T>? item;
        public Bounds bounds;
        public Node[]? Nodes;

        internal Node(Bounds bounds) => this.bounds = bounds;

        public bool IsLeaf => Nodes == null;
    }

    private const int LeafCapacity = 64;

    public uint TreeDepth = 4;
    public Node? Root;

    /// <summary>Builds a new, empty tree over <paramref name="bounds"/> with its centre moved to z 0.</summary>
    public void Init(Bounds bounds)
    {
        Root = new Node(new Bounds(bounds.Center with { Z = 0 }, bounds.Size));
        GeneratorTree(Root, TreeDepth);
    }

    public void GeneratorTree(Node node, uint depth)
    {
        if (depth == 0) return;
        var c = node.bounds.Center;
        var e = node.bounds.Extents;
        var half = e / 2;
        // Every child keeps its parent's z centre: items and queries all sit at z 0, so a child moved
        // along z would lose the items of its whole subtree.
        node.Nodes = new[]
        {
            new Node(new Bounds(new Vector3(c.X - half.X, c.Y - half.Y, c.Z), e)),
            new Node(new Bounds(new Vector3(c.X + half.X, c.Y - half.Y, c.Z), e)),
            new Node(new Bounds(new Vector3(c.X - half.X, c.Y + half.Y, c.Z), e)),
            new Node(new Bounds(new Vector3(c.X + half.X, c.Y + half.Y, c.Z), e)),
        };
        foreach (var child in node.Nodes) GeneratorTree(child, depth - 1);
    }

    public void AddItem(T item, Node? curNode = null)
    {
        var node = curNode ?? Root;
        if (node == null) return;
        if (node.Nodes == null)
        {
            (node.item ??= new IsoAssocList<T>(LeafCapacity)).Add(item);
            item.AddNode(node);
            return;
        }
        foreach (var child in node.Nodes)
            if (Touches(item.GetBounds(), child.bounds)) AddItem(item, child);
    }

    public void RemoveItem(T item) => visitorNode(n => n.item?.Remove(item));

    /// <summary>Calls <paramref name="action"/> on every node from <paramref name="curNode"/> (or the root) down, parents first.</summary>
    public void visitorNode(Action<Node> action, Node? curNode = null)
    {
        var node = curNode ?? Root;
        if (node == null) return;
        action(node);
        if (node.Nodes == null) return;
        foreach (var child in node.Nodes) visitorNode(action, child);
    }

    /// <summary>Calls <paramref name="action"/> on every leaf that <paramref name="bounds"/> touches, depth first in child order.</summary>
    public void VisitorNodeByBounds(Bounds bounds, Action<Node> action, Node? curNode = null)
    {
        var node = curNode ?? Root;
        if (node == null) return;
        if (node.Nodes == null)
        {
            action(node);
            return;
        }
        foreach (var child in node.Nodes)
            if (Touches(bounds, child.bounds)) VisitorNodeByBounds(bounds, action, child);
    }

    // Inclusive on every axis; a NaN edge fails every comparison, so it touches nothing.
    private static bool Touches(Bounds a, Bounds n)
    {
        var amin = a.Min; var amax = a.Max; var nmin = n.Min; var nmax = n.Max;
        return amin.X <= nmax.X && amax.X >= nmin.X
            && amin.Y <= nmax.Y && amax.Y >= nmin.Y
            && amin.Z <= nmax.Z && amax.Z >= nmin.Z;
    }
}
