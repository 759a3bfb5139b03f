/*
 * Checks that window vertices kept between frames are refreshed when something they depend on
 * changes, and left alone when nothing does. The theory draws an image and a label, makes the one
 * change its row names, steps a frame and compares the recorded mesh and text commands with
 * positions computed from the current transforms and canvas. The other test alters the source
 * meshes so that a needless mapping would show up in the commands. A change reaches the recording
 * backend through a step, so a frame must run before LastFrame shows it.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>
/// Graphics keep their vertices in window pixels between frames; after each kind of change they must be
/// drawn where their rectangle maps to now, worked out afresh from its corners.
/// </summary>
public sealed class WindowVertexScenarios
{
    /// <summary>
    /// The strings are also selectors for the set-up and the switch below, so a row must be
    /// reworded in both places. A row matching no case changes nothing and fails at the NotEqual
    /// check.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "the image moves", "its parent moves", "its parent turns", "its parent scales", "its rectangle resizes",
        "the canvas scale changes", "the window resizes", "it moves to another parent", "its tint changes",
        "a world canvas's camera moves", "the window under a world canvas without camera resizes",
    };

    [Theory, MemberData(nameof(Changes))]
    public void AfterAChangeAGraphicIsDrawnWhereItsRectangleIsNow(string change)
    {
        using var kit = new UiKit();
        Camera? cam = null;
        if (change.Contains("world canvas"))
        {
            kit.Canvas.RenderMode = CanvasRenderMode.World;
            if (change.Contains("camera moves"))
            {
                cam = kit.W.Create("cam").AddComponent<Camera>();
                cam.OrthographicSize = 667;
                cam.Transform.Position = new Vector3(375, 667, -10);
                kit.Canvas.WorldCamera = cam;
            }
        }
        var group = kit.Rect("group", 300, 600, 200, 200);
        var other = kit.Rect("other", 500, 300, 100, 100);
        other.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // Offsets count from the parent's bottom-left corner: the group spans 200 to 400 by 500 to
        // 700, so the image's centre is at (220, 530) in canvas units.
        var image = kit.With<Image>(kit.Rect("image", 20, 30, 40, 50, group.Transform));
        var label = kit.With<Label>(kit.Rect("label", 0, -60, 100, 40, group.Transform));
        label.FontSize = 20;
        label.Text = "ab";
        kit.W.Step(2);
        AssertDrawnInPlace(kit, image, label);

        switch (change)
        {
            case "the image moves": image.Transform.LocalPosition += new Vector3(30, -10, 0); break;
            case "its parent moves": group.Transform.LocalPosition += new Vector3(0, 40, 0); break;
            case "its parent turns": group.Transform.LocalEulerAngles = new Vector3(0, 0, 30); break;
            case "its parent scales": group.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1); break;
            case "its rectangle resizes": image.Rect.SizeDelta = new Vector2(70, 20); break;
            case "the canvas scale changes":
                kit.Scaler.Mode = ScaleMode.ConstantPixelSize;
                kit.Scaler.ScaleFactor = 1.5f;
                break;
            case "the window resizes": Screen.SetSize(1000, 1334); break;
            case "it moves to another parent":
                image.Transform.SetParent(other.Transform, keepWorld: false);
                label.Transform.SetParent(other.Transform, keepWorld: false);
                break;
            case "its tint changes": image.Tint = new Color(0.5f, 0.25f, 1f); break;
            case "a world canvas's camera moves": cam!.Transform.Position += new Vector3(50, -20, 0); break;
            case "the window under a world canvas without camera resizes": Screen.SetSize(750, 1000); break;
        }
        // No frame has run since the change, so LastFrame still holds the old drawing.
        var before = Drawn(kit);
        kit.W.Step();
        // One differing part is enough: a new tint alters just the colour, a new image size just
        // the mesh rectangle.
        Assert.NotEqual(before, Drawn(kit));
        AssertDrawnInPlace(kit, image, label);
    }

    /// <summary>
    /// Single throws unless the frame has exactly one mesh and one text, so the scene may hold no
    /// further graphic; "group" and "other" are bare rectangles.
    /// </summary>
    private static (Rect Mesh, Color Color, Rect Text) Drawn(UiKit kit) =>
        (kit.Backend.LastFrame.Single(c => c.Kind == "mesh").Rect, kit.Backend.LastFrame.Single(c => c.Kind == "mesh").Color,
         kit.Backend.LastFrame.Single(c => c.Kind == "text").Rect);

    private static void AssertDrawnInPlace(UiKit kit, Image image, Label label)
    {
        var canvas = image.Canvas!;
        var (mesh, color, text) = Drawn(kit);
        Near(UiGeometry.WindowBounds(image.Rect, canvas), mesh);
        Assert.Equal(image.Color * image.Tint, color);
        // Only the corner of the first line is compared, carried from the label's local space
        // through the world to the window.
        var topLeft = canvas.WorldToWindow(Vector3.Transform(new Vector3(label.Lines[0].TopLeft, 0), label.Transform.LocalToWorld));
        Assert.True(Vector2.Distance(topLeft, new Vector2(text.X, text.Y)) < 0.01f, $"text at {text}, expected at {topLeft}");
    }

    private static void Near(Rect expected, Rect actual)
    {
        foreach (var (e, a) in new[] { (expected.X, actual.X), (expected.Y, actual.Y), (expected.Width, actual.Width), (expected.Height, actual.Height) })
            Assert.True(MathF.Abs(e - a) < 0.01f, $"expected {expected}, drawn at {actual}");
    }

    [Fact]
    public void AStaticFrameMapsNothingAgain()
    {
        using var kit = new UiKit();
        var images = Enumerable.Range(0, 5).Select(i => kit.With<Image>(kit.Rect("i" + i, 100 + 50 * i, 100, 40, 40))).ToArray();
        kit.W.Step(2);
        var first = kit.Backend.LastFrame.Where(c => c.Kind == "mesh").ToList();
        // Changing the mesh source behind the cache's back shows whether a frame maps again.
        foreach (var img in images) img.Mesh.Vertices[0] = img.Mesh.Vertices[0] with { Position = new Vector2(-1000, -1000) };
        kit.W.Step();
        Assert.Equal(first, kit.Backend.LastFrame.Where(c => c.Kind == "mesh").ToList());
        images[2].Transform.LocalPosition += new Vector3(1, 0, 0);
        kit.W.Step();
        var after = kit.Backend.LastFrame.Where(c => c.Kind == "mesh").ToList();
        // The moved image is mapped again and picks up its altered vertex, while its neighbour,
        // altered too but not moved, must still show the vertices kept from before.
        Assert.Equal(first[1], after[1]);
        Assert.NotEqual(first[2], after[2]);
    }
}
