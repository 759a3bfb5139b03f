using Engine.Rendering;

/// <summary>An item of <see cref="IsoQuadTree{T}"/>: it gives its bounds and remembers the leaves that hold it.</summary>
public interface IQuadTreeItem<TNode>
{
    Bounds GetBounds();
    void AddNode(TNode node);
}
