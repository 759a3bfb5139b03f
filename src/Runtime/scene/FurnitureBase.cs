using Engine.Scene;

/// <summary>A furniture template's footprint in grid cells, for the horizontal (H) and vertical (V) orientation.</summary>
public class FurnitureBase : Behaviour
{
    public int HXCellSize;
    public int HYCellSize;
    public int VXCellSize;
    public int VYCellSize;
}
