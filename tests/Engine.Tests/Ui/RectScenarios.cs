/*
 * Checks how anchors, pivot, anchored position and size delta place a rectangle inside its parent,
 * and how the canvas scale follows the window size. Each test builds its own UiKit, which is
 * disposed when the test ends. The geometry tests set values and read the result without stepping
 * a frame, while the two canvas tests step the world first, so that a new match value or window
 * size is applied before anything is measured.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class RectScenarios
{
    private static readonly Vector2 C = new(0.5f, 0.5f);

    // Parent: 200 x 100, pivot at its centre. Expected: the child's rectangle in the parent's space (lower-left corner and size).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placement => new()
    {
        { "fixed centre anchors, centred pivot", C, C, C, new(10, 5), new(40, 20), new Rect(-10, -5, 40, 20) },
        { "fixed lower-left anchor, lower-left pivot", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0, 0), new(40, 20), new Rect(-100, -50, 40, 20) },
        { "fixed upper-right anchor, upper-right pivot, inset", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(40, 20), new Rect(50, 20, 40, 20) },
        { "stretched both ways, no delta fills the parent", Vector2.Zero, Vector2.One, C, Vector2.Zero, Vector2.Zero, new Rect(-100, -50, 200, 100) },
        { "stretched with a negative delta is inset", Vector2.Zero, Vector2.One, C, Vector2.Zero, new(-20, -10), new Rect(-90, -45, 180, 90) },
        { "stretched across, fixed height at the top", new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, new(0, 30), new Rect(-100, 20, 200, 30) },
    };

    /// <summary>
    /// In the inset upper-right row the parent's corner is at (100, 50), so the pivot lands at (90,
    /// 40); a pivot of one puts the whole 40 x 20 box below and left of it, giving (50, 20). With
    /// stretched anchors the delta is added to the parent's size: 200 - 20 = 180 wide and centred,
    /// so the left edge is at -90.
    /// </summary>
    [Theory, MemberData(nameof(Placement))]
    public void ChildRectangleInParentSpace(string because, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 delta, Rect expected)
    {
        using var kit = new UiKit();
        var parent = kit.Rect("parent", 0, 0, 200, 100);
        var child = kit.Rect("child", 0, 0, 10, 10, parent.Transform);
        child.Set(aMin, aMax, pivot, pos, delta);
        var r = child.Rect;
        var lp = child.Transform.LocalPosition;
        // The child's own rectangle is measured from its pivot, so the local position is added to
        // bring it into the parent's space. First row: (10, 5) + (-20, -10) = (-10, -5).
        var actual = new Rect(lp.X + r.X, lp.Y + r.Y, r.Width, r.Height);
        Assert.True(Near(expected, actual), $"{because}: expected {expected}, got {actual}");
    }

    [Fact]
    public void OffsetsUnderStretchedAnchorsSetTheEdges()
    {
        using var kit = new UiKit();
        var parent = kit.Rect("parent", 0, 0, 200, 100);
        var child = kit.Rect("child", 0, 0, 10, 10, parent.Transform);
        // The off-centre pivot makes the position depend on the size, so each offset setter has to
        // correct both to leave the opposite edge in place. The insets leave 200 - 10 - 30 = 160
        // by 100 - 5 - 15 = 80.
        child.Set(Vector2.Zero, Vector2.One, new Vector2(0.25f, 0.75f), Vector2.Zero, Vector2.Zero);
        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-30, -15);
        Assert.Equal(new Vector2(160, 80), child.Size);
        Assert.Equal(new Vector2(10, 5), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -15), child.OffsetMax);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        parent.GetWorldCorners(new Vector3[4]);
        var parentCorners = new Vector3[4];
        parent.GetWorldCorners(parentCorners);
        // Corner 0 is the lower left, corner 2 the upper right.
        Assert.Equal(parentCorners[0].X + 10, corners[0].X, 3);
        Assert.Equal(parentCorners[2].Y - 15, corners[2].Y, 3);
    }

    [Fact]
    public void PivotChangeKeepsTheAnchoredPositionAndParentResizeKeepsTheInset()
    {
        using var kit = new UiKit();
        var parent = kit.Rect("parent", 0, 0, 200, 100);
        var child = kit.Rect("child", 0, 0, 10, 10, parent.Transform);
        child.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(40, 20));
        // The anchored position runs from the anchor to the pivot, so the pivot point stays at
        // (100 - 10, 50 - 10) = (90, 40) and the box moves around it.
        child.Pivot = Vector2.Zero;
        Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
        Assert.Equal(new Vector2(90, 40), new Vector2(child.Transform.LocalPosition.X, child.Transform.LocalPosition.Y));

        child.Pivot = Vector2.One;
        // The corner goes from (100, 50) to (200, 150), and the child's local position must follow
        // without a frame step.
        parent.SizeDelta = new Vector2(400, 300);
        // Still 10 in from the parent's upper-right corner, which moved.
        Assert.Equal(new Vector2(190, 140), new Vector2(child.Transform.LocalPosition.X, child.Transform.LocalPosition.Y));
        Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPosition()
    {
        using var kit = new UiKit();
        var r = kit.Rect("r", 100, 100, 10, 10);
        r.Transform.LocalPosition += new Vector3(5, -5, 0);
        Assert.Equal(new Vector2(105, 95), r.AnchoredPosition);
    }

    // Window size, match, expected scale and canvas size.
    public static TheoryData<int, int, float, float, Vector2> Scaling => new()
    {
        { 750, 1334, 0, 1f, new(750, 1334) },
        { 375, 667, 0, 0.5f, new(750, 1334) },
        { 1500, 1334, 0, 2f, new(750, 667) },
        { 1500, 1334, 1, 1f, new(1500, 1334) },
        { 1500, 667, 0.5f, 1f, new(1500, 667) },
    };

    /// <summary>
    /// Match 0 takes the width's ratio to 750, match 1 the height's ratio to 1334. In the last row
    /// the ratios are 2 and 0.5, and halfway gives 1, their geometric mean, where a plain average
    /// would give 1.25.
    /// </summary>
    [Theory, MemberData(nameof(Scaling))]
    public void CanvasScalesToTheWindow(int width, int height, float match, float scale, Vector2 size)
    {
        using var kit = new UiKit(width, height);
        kit.Scaler.MatchWidthOrHeight = match;
        kit.W.Step();
        Assert.Equal(scale, kit.Canvas.ScaleFactor, 3);
        Assert.Equal(size.X, kit.Canvas.Rect.Size.X, 1);
        Assert.Equal(size.Y, kit.Canvas.Rect.Size.Y, 1);

        // A 100 x 100 box pinned to the canvas's upper-right corner lands on the window's corner.
        var box = kit.Rect("box", 0, 0, 100, 100);
        box.Set(Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 100));
        var corners = new Vector3[4];
        box.GetWorldCorners(corners);
        Assert.Equal(width, corners[2].X, 1);
        Assert.Equal(height, corners[2].Y, 1);
        // World corners are in window pixels, so the box's 100 canvas units cover 100 * scale: at
        // scale 0.5 in a 375-wide window the left edge is at 325.
        Assert.Equal(width - 100 * scale, corners[0].X, 1);
    }

    [Fact]
    public void WindowResizeRefitsTheCanvas()
    {
        using var kit = new UiKit();
        var stretched = kit.Rect("full", 0, 0, 0, 0);
        stretched.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        kit.W.Step();
        Screen.SetSize(1500, 2668);
        kit.W.Step();
        var corners = new Vector3[4];
        stretched.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(1500, corners[2].X, 1);
        Assert.Equal(2668, corners[2].Y, 1);
    }

    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 1e-3 && MathF.Abs(a.Y - b.Y) < 1e-3 && MathF.Abs(a.Width - b.Width) < 1e-3 && MathF.Abs(a.Height - b.Height) < 1e-3;
}
