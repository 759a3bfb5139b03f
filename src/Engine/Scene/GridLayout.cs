using System.Numerics;

namespace Engine.Scene;

public enum GridCellLayout { Rectangle, Isometric }

/// <summary>An integer cell of a <see cref="GridLayout"/>.</summary>
public readonly record struct GridCell(int X, int Y, int Z = 0)
{
    public Vector3 ToVector3() => new(X, Y, Z);
}

/// <summary>
/// Converts between integer cells and world positions in the object's own space. A cell's world position is
/// its origin corner; in the isometric layout cell x runs up and right, cell y up and left, and a cell is a
/// diamond of <see cref="CellSize"/> x by y.
/// </summary>
public class GridLayout : Component
{
    public Vector3 CellSize = Vector3.One;
    public Vector3 CellGap = Vector3.Zero;
    public GridCellLayout Layout = GridCellLayout.Rectangle;

    // Conversions floor in cell space; points a hair below a cell edge (float error of the forward
    // conversion) belong to the cell above, so cell origins always round-trip.
    private const float EdgeSlack = 1e-4f;

    public Vector3 CellToLocal(GridCell cell)
    {
        var stride = CellSize + CellGap;
        return Layout == GridCellLayout.Isometric
            ? new Vector3((cell.X - cell.Y) * stride.X / 2, (cell.X + cell.Y) * stride.Y / 2, cell.Z * CellSize.Z)
            : new Vector3(cell.X * stride.X, cell.Y * stride.Y, cell.Z * CellSize.Z);
    }

    public GridCell LocalToCell(Vector3 local)
    {
        var stride = CellSize + CellGap;
        float cx, cy;
        if (Layout == GridCellLayout.Isometric)
        {
            var u = stride.X != 0 ? local.X / stride.X : 0;
            var v = stride.Y != 0 ? local.Y / stride.Y : 0;
            cx = v + u;
            cy = v - u;
        }
        else
        {
            cx = stride.X != 0 ? local.X / stride.X : 0;
            cy = stride.Y != 0 ? local.Y / stride.Y : 0;
        }
        var cz = CellSize.Z != 0 ? local.Z / CellSize.Z : 0;
        return new GridCell(FloorCell(cx), FloorCell(cy), FloorCell(cz));
    }

    public Vector3 CellToWorld(GridCell cell) => Transform.TransformPoint(CellToLocal(cell));

    public GridCell WorldToCell(Vector3 world) => LocalToCell(Transform.InverseTransformPoint(world));

    private static int FloorCell(float c)
    {
        if (!float.IsFinite(c)) return 0;
        var f = MathF.Floor(c + EdgeSlack);
        return f >= int.MaxValue ? int.MaxValue : f <= int.MinValue ? int.MinValue : (int)f;
    }
}
