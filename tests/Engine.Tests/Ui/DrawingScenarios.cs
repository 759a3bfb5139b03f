/*
 * Checks what the UI sends to the renderer: the draw order, rebuild counts, clipping, text and
 * layout. Most tests place elements through UiKit, step the world and then read the backend's last
 * frame, whose entries carry a kind, a rectangle and a colour or size. Elements are placed by
 * their centre with y pointing up, while frame rectangles start at the top left with y pointing
 * down, so expected values subtract from the window height of 1334. The layout tests force a
 * rebuild instead and need no step.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class DrawingScenarios
{
    /// <summary>
    /// Stands in for a graphic whose mesh code fails on each rebuild.
    /// </summary>
    private sealed class Broken : Graphic
    {
        protected override void OnPopulateMesh(MeshBuilder mesh) => throw new InvalidOperationException("no mesh today");
    }

    private static Canvas AddCanvas(UiKit kit, string name, string layer, int order, Transform? parent = null, bool overrideSorting = false)
    {
        var go = kit.W.Create(name, parent);
        var c = go.AddComponent<Canvas>();
        c.SortingLayerName = layer;
        c.SortingOrder = order;
        c.OverrideSorting = overrideSorting;
        var img = go.AddComponent<Image>();
        // The red channel carries the sorting order, 5 becoming 0.5, so the draw order can be read
        // from the colours in the frame.
        img.Color = new Color(order / 10f, 0, 0);
        return c;
    }

    [Fact]
    public void CanvasesDrawByLayerThenOrderThenHierarchy()
    {
        using var kit = new UiKit();
        // The kit's own canvas is switched off so that the frame holds just the canvases made
        // here.
        kit.Canvas.GameObject.SetActive(false);
        AddCanvas(kit, "up", "UpDefault", 0);
        AddCanvas(kit, "d5", "Default", 5);
        AddCanvas(kit, "d1", "Default", 1);
        var host = AddCanvas(kit, "d1b", "Default", 1);
        // A nested canvas that overrides sorting draws with its own order; one that does not, with its parent.
        AddCanvas(kit, "nestedTop", "Default", 9, host.Transform, overrideSorting: true);
        AddCanvas(kit, "nestedInherit", "Default", 0, host.Transform);
        kit.W.Step();
        var order = kit.Backend.LastFrame.Where(c => c.Kind == "mesh").Select(c => c.Color.R).ToArray();
        // In order: d1, d1b, nestedInherit drawn right after its parent, d5, nestedTop at its own
        // order 9, and last "up", whose layer outranks the order of 0. d1 and d1b share 0.1, so
        // the colours do not tell those two apart.
        Assert.Equal(new[] { 0.1f, 0.1f, 0f, 0.5f, 0.9f, 0f }, order);
        kit.W.Step();
        Assert.Equal(0, UiSystem.LastRebuildCount); // graphics on the canvases themselves stay built
    }

    [Fact]
    public void AStaticFrameRebuildsNothingAndAMoveRebuildsNothing()
    {
        using var kit = new UiKit();
        var images = Enumerable.Range(0, 20).Select(i => kit.With<Image>(kit.Rect($"i{i}", 20 * i, 100, 10, 10))).ToArray();
        kit.W.Step();
        // The first step builds the 20 images; the second has nothing changed and must count zero.
        kit.W.Step();
        Assert.Equal(0, UiSystem.LastRebuildCount);
        images[3].Transform.LocalPosition += new Vector3(50, 0, 0);
        kit.W.Step();
        Assert.Equal(0, UiSystem.LastRebuildCount);
        images[4].Color = Color.Red;
        images[5].Rect.SizeDelta = new Vector2(30, 30);
        kit.W.Step();
        // One rebuild for the new colour and one for the new size; the other 18 images keep their
        // meshes.
        Assert.Equal(2, UiSystem.LastRebuildCount);
        // Drawn where it moved to: window pixels, top-left origin.
        var moved = kit.Backend.LastFrame.Where(c => c.Kind == "mesh").ElementAt(3);
        // Image 3 was centred at (60, 100) and moved by 50 to x = 110, so its left edge is 105.
        // Its top edge is at 105 from the bottom, which is 1229 from the top.
        Assert.Equal(new Rect(105, 1334 - 105, 10, 10), moved.Rect);
    }

    [Fact]
    public void AFailingRebuildIsLoggedOnceAndTheRestStillDraws()
    {
        using var kit = new UiKit();
        using var log = new LogCapture();
        kit.With<Image>(kit.Rect("before", 100, 100, 10, 10));
        var broken = kit.With<Broken>(kit.Rect("broken", 200, 100, 10, 10));
        kit.With<Image>(kit.Rect("after", 300, 100, 10, 10));
        kit.W.Step();
        // Marking the graphic dirty makes it fail a second time, which the single log entry below
        // must not repeat.
        broken.SetVerticesDirty();
        kit.W.Step();
        Assert.Equal(1, log.Messages.Count(m => m.Contains("'broken'") && m.Contains("no mesh today")));
        Assert.Equal(2, kit.Backend.LastFrame.Count(c => c.Kind == "mesh"));
    }

    [Fact]
    public void ClipIsPushedForTheSubtreeInWindowPixels()
    {
        using var kit = new UiKit();
        var viewport = kit.Rect("viewport", 375, 667, 200, 100);
        kit.With<RectClip>(viewport);
        kit.With<Image>(kit.Rect("inside", 0, 0, 500, 500, viewport.Transform));
        kit.With<Image>(kit.Rect("outside", 100, 100, 10, 10));
        kit.W.Step();
        var meshes = kit.Backend.LastFrame.Where(c => c.Kind == "mesh").ToArray();
        // The viewport reaches from 275 to 475 across and up to 717, so its top lies at 1334 - 717
        // = 617. The viewport has no mesh of its own, which makes the inside image the first; the
        // image outside the subtree keeps the whole window as its clip.
        Assert.Equal(new Rect(275, 1334 - 717, 200, 100), meshes[0].Clip);
        Assert.Equal(new Rect(0, 0, 750, 1334), meshes[1].Clip);
    }

    /// <summary>
    /// A width of 100 holds ten Latin or five wide characters. In the punctuation case five wide
    /// ones would fit, but the sixth, "？", may not start a line, so the break moves one earlier and
    /// takes "系" along.
    /// </summary>
    public static TheoryData<string, string, float, string[]> Wraps => new()
    {
        { "breaks at spaces", "aaaa bbbb cccc", 100, new[] { "aaaa bbbb", "cccc" } },
        { "never at a no-break space", "aaaa\u00A0bbbb cccc", 100, new[] { "aaaa\u00A0bbbb", "cccc" } },
        { "between wide characters", "系统提示系统提示", 100, new[] { "系统提示系", "统提示" } },
        { "a word longer than the line breaks inside", "abcdefghijkl", 100, new[] { "abcdefghij", "kl" } },
        { "newlines always break", "ab\ncd", 1000, new[] { "ab", "cd" } },
        { "closing punctuation stays with what it closes", "系统提示系？", 100, new[] { "系统提示", "系？" } },
    };

    [Theory, MemberData(nameof(Wraps))]
    public void TextWraps(string because, string text, float width, string[] lines)
    {
        using var kit = new UiKit();
        var label = kit.With<Label>(kit.Rect("t", 375, 667, width, 200));
        label.FontSize = 20; // 10 px a Latin character, 20 a wide one
        label.Text = text;
        kit.W.Step();
        Assert.True(lines.SequenceEqual(label.Lines.Select(l => l.Text)), $"{because}: [{string.Join("|", label.Lines.Select(l => l.Text))}]");
    }

    [Fact]
    public void TextIsAlignedAndScaledWithTheCanvas()
    {
        using var kit = new UiKit(375, 667);
        var label = kit.With<Label>(kit.Rect("t", 375, 667, 200, 100));
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = "abcd";
        kit.W.Step();
        var t = Assert.Single(kit.Backend.LastFrame, c => c.Kind == "text");
        // Canvas scale 0.5: size 10 px; 40 units wide centred in the 200-unit box centred on the window.
        Assert.Equal(10, t.Size);
        // The text box is 20 x 10 pixels, so its corner lies half of that back from the window
        // centre at (187.5, 333.5).
        Assert.Equal(new Rect(187.5f - 10, 333.5f - 5, 20, 10), t.Rect);
    }

    [Fact]
    public void ContentSizeFitGrowsWithItsText()
    {
        using var kit = new UiKit();
        var r = kit.Rect("t", 375, 667, 10, 10);
        var label = kit.With<Label>(r);
        label.FontSize = 20;
        // Overflow keeps the text on one line although the rectangle starts 10 wide. Six
        // characters of 10 and one line of 20 then give the preferred size of 60 x 20.
        label.HorizontalOverflow = HorizontalWrap.Overflow;
        var fit = kit.With<ContentSizeFit>(r);
        fit.Horizontal = FitMode.Preferred;
        fit.Vertical = FitMode.Preferred;
        label.Text = "abcdef";
        LayoutRebuilder.ForceRebuild(r);
        Assert.Equal(new Vector2(60, 20), r.Size);
    }

    [Fact]
    public void RowLayoutPlacesChildrenLeftToRight()
    {
        using var kit = new UiKit();
        var row = kit.Rect("row", 375, 667, 300, 40);
        var layout = kit.With<LinearLayout>(row);
        layout.Spacing = 10;
        layout.PaddingLeft = 5;
        var a = kit.Rect("a", 0, 0, 50, 20, row.Transform);
        var b = kit.Rect("b", 0, 0, 30, 20, row.Transform);
        LayoutRebuilder.ForceRebuild(row);
        var ca = new Vector3[4]; var cb = new Vector3[4]; var cr = new Vector3[4];
        a.GetWorldCorners(ca); b.GetWorldCorners(cb); row.GetWorldCorners(cr);
        // Positions are compared with the row's own corners, so the canvas's place in the world
        // does not matter. Corner 0 is at the left and corner 3 at the right of the same edge: "a"
        // starts 5 in, and "b" starts 10 after "a" ends.
        Assert.Equal(cr[0].X + 5, ca[0].X, 3);
        Assert.Equal(ca[3].X + 10, cb[0].X, 3);
        // The row is 40 high and the child 20, so centring leaves (40 - 20) / 2 = 10 below it.
        Assert.Equal(cr[0].Y + 10, ca[0].Y, 3);
    }
}
