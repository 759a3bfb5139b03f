/*
 * Checks the conversion between cells and world positions for rectangular and isometric grids.
 * Grid builds a layout at (10, 20, 0) with sizes that depend on the layout, and the tests convert
 * cells to world points and back.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

public sealed class GridLayoutScenarios
{
    /// <summary>
    /// An isometric step moves half a cell each way, 1.25 across and 0.75 up. For cell (3, 3) the
    /// sideways parts cancel and the six rises add up to 4.5.
    /// </summary>
    public static TheoryData<string, GridCellLayout, GridCell, Vector3> Origins => new()
    {
        { "rectangle cells step by size and gap", GridCellLayout.Rectangle, new GridCell(2, -1, 1), new Vector3(10 + 2 * 2.5f, 20 - 1.5f, 3) },
        { "isometric x runs up and right", GridCellLayout.Isometric, new GridCell(1, 0), new Vector3(10 + 1.25f, 20 + 0.75f, 0) },
        { "isometric y runs up and left", GridCellLayout.Isometric, new GridCell(0, 1), new Vector3(10 - 1.25f, 20 + 0.75f, 0) },
        { "isometric diagonal goes straight up", GridCellLayout.Isometric, new GridCell(3, 3), new Vector3(10, 20 + 4.5f, 0) },
    };

    [Theory, MemberData(nameof(Origins))]
    public void CellOriginsAreInTheGridsSpace(string because, GridCellLayout layout, GridCell cell, Vector3 expected)
    {
        using var h = new HeadlessWorld();
        var g = Grid(h, layout);
        var w = g.CellToWorld(cell);
        Assert.True(Vector3.Distance(expected, w) < 1e-4f, $"{because}: {w}");
        // The origin lies on the border between cells, so the way back must not let rounding push
        // it into a neighbour.
        Assert.Equal(cell, g.WorldToCell(w));
    }

    [Fact]
    public void APointInsideACellBelongsToIt()
    {
        using var h = new HeadlessWorld();
        var g = Grid(h, GridCellLayout.Isometric);
        // The two origins are (8.75, 23.75) and (8.75, 25.25), the bottom and top corners of cell
        // (2, 3), so their midpoint is its centre.
        var centre = (g.CellToWorld(new GridCell(2, 3)) + g.CellToWorld(new GridCell(3, 4))) / 2;
        Assert.Equal(new GridCell(2, 3), g.WorldToCell(centre));
        // Just below a cell's bottom corner is the top corner of the cell one lower on both axes.
        Assert.Equal(new GridCell(1, 2), g.WorldToCell(g.CellToWorld(new GridCell(2, 3)) - new Vector3(0.01f, 0.1f, 0)));
        // One NaN coordinate yields the zero cell as a whole, although y = 0 lies far below the
        // grid's origin.
        Assert.Equal(new GridCell(0, 0), g.WorldToCell(new Vector3(float.NaN, 0, 0)));
    }

    private static GridLayout Grid(HeadlessWorld h, GridCellLayout layout)
    {
        var g = h.Create("grid").AddComponent<GridLayout>();
        g.Transform.Position = new Vector3(10, 20, 0);
        g.Layout = layout;
        g.CellSize = layout == GridCellLayout.Isometric ? new Vector3(2.5f, 1.5f, 1) : new Vector3(2, 1, 3);
        g.CellGap = layout == GridCellLayout.Isometric ? Vector3.Zero : new Vector3(0.5f, 0.5f, 0);
        return g;
    }
}
