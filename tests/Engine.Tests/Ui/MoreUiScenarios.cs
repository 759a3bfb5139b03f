/*
 * Covers image fills and slicing, a canvas in the world, touch-like mouse input, the wheel, text
 * selection and copied controls. Tests set up a UiKit and step the world, then read either the
 * meshes of the last frame or the events noted by an EventProbe. Probe entries combine the
 * object's name and the event, as in "b.click". Child positions count from the lower left corner
 * of the parent, so (200, 200) is the middle of a 400 x 400 list.
 */
using System.Numerics;
using Engine.Events;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class MoreUiScenarios
{
    // A 100 x 40 image centred at (375, 667); the mesh's window bounds for each fill.
    public static TheoryData<string, ImageType, FillMethod, int, float, Rect?> Fills => new()
    {
        { "simple covers the rectangle", ImageType.Simple, FillMethod.Horizontal, 0, 1f, new Rect(325, 647, 100, 40) },
        { "horizontal fill from the left", ImageType.Filled, FillMethod.Horizontal, 0, 0.25f, new Rect(325, 647, 25, 40) },
        { "horizontal fill from the right", ImageType.Filled, FillMethod.Horizontal, 1, 0.25f, new Rect(400, 647, 25, 40) },
        { "vertical fill from the bottom", ImageType.Filled, FillMethod.Vertical, 0, 0.5f, new Rect(325, 667, 100, 20) },
        { "an empty fill draws nothing", ImageType.Filled, FillMethod.Horizontal, 0, 0f, null },
    };

    [Theory, MemberData(nameof(Fills))]
    public void ImageFills(string because, ImageType type, FillMethod method, int origin, float amount, Rect? expected)
    {
        using var kit = new UiKit();
        var img = kit.With<Image>(kit.Rect("img", 375, 667, 100, 40));
        img.Type = type;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        kit.W.Step();
        // The cast to a nullable rectangle lets a frame without a mesh give null, which the empty
        // fill expects, and not a rectangle of zeros. SingleOrDefault also throws if there is more
        // than one mesh.
        var mesh = kit.Backend.LastFrame.Where(c => c.Kind == "mesh").Select(c => (Rect?)c.Rect).SingleOrDefault();
        Assert.True(expected == mesh, $"{because}: {mesh}");
    }

    [Fact]
    public void NativeSizeAndSlicedSprite()
    {
        using var kit = new UiKit();
        var tex = Texture.Solid(Color.White, 64, 32);
        var img = kit.With<Image>(kit.Rect("img", 375, 667, 10, 10));
        // The sprite takes 48 x 20 out of a 64 x 32 texture, so the native size checked below must
        // come from the sprite's region and not from the texture.
        img.Sprite = new Sprite(tex, new Rect(0, 0, 48, 20), new Vector2(0.5f, 0.5f));
        img.SetNativeSize();
        Assert.Equal(new Vector2(48, 20), img.Rect.Size);
        img.Type = ImageType.Sliced;
        img.SliceBorder = new Border(4, 4, 4, 4);
        kit.W.Step();
        var mesh = Assert.Single(kit.Backend.LastFrame, c => c.Kind == "mesh");
        Assert.Equal(54, mesh.Size); // nine quads, six indices each
        Assert.Same(tex, mesh.Texture);
    }

    [Fact]
    public void WorldCanvasFollowsItsCamera()
    {
        using var kit = new UiKit();
        var camGo = kit.W.Create("camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 6.67f; // 100 pixels a unit on a 1334-pixel-high window
        var root = kit.W.Create("worldCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.World;
        canvas.WorldCamera = cam;
        root.AddComponent<GraphicRaycaster>();
        var rect = root.GetComponent<UiRect>()!;
        // Places a canvas of one by one unit at x = 1. With the camera at x = 0 its centre appears
        // 100 pixels right of the window centre, at 375 + 100 = 475.
        rect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(1, 0), new Vector2(1, 1));
        var img = root.AddComponent<Image>();
        var probe = root.AddComponent<EventProbe>();
        // The kit's own canvas is hidden so that the world canvas supplies the only mesh and takes
        // the click.
        kit.Canvas.GameObject.SetActive(false);
        kit.W.Step();
        var mesh = Assert.Single(kit.Backend.LastFrame, c => c.Kind == "mesh");
        Assert.Equal(475, mesh.Rect.Center.X, 0);
        Assert.Equal(667, mesh.Rect.Center.Y, 0);
        kit.Click(475, 667);
        Assert.Contains("worldCanvas.click", probe.Seen);
        camGo.Transform.Position = new Vector3(1, 0, -10); // the camera moves onto the canvas
        kit.W.Step();
        Assert.Equal(375, kit.Backend.LastFrame.Single(c => c.Kind == "mesh").Rect.Center.X, 0);
        Assert.NotNull(img);
    }

    [Fact]
    public void MouseAsTouchHoversOnlyWhilePressed()
    {
        using var kit = new UiKit();
        kit.Module.MouseAsTouch = true;
        var r = kit.Rect("b", 375, 667, 200, 200);
        kit.With<Image>(r);
        var probe = kit.With<EventProbe>(r);
        kit.W.Step();
        kit.MoveTo(375, 667);
        // The pointer rests on the element for two steps without a press. An ordinary mouse would
        // enter it here, but in touch mode nothing may arrive.
        kit.W.Step(2);
        Assert.Empty(probe.Seen);
        kit.W.Script.Press();
        kit.W.Step();
        kit.W.Script.Release();
        kit.W.Step(2);
        // Enter comes with the press and exit after the click, as for a finger that touches and
        // lifts.
        Assert.Equal(new[] { "b.enter", "b.down", "b.up", "b.click", "b.exit" }, probe.Seen);
    }

    [Fact]
    public void WheelScrollsTheNearestScrollHandler()
    {
        using var kit = new UiKit();
        var list = kit.Rect("list", 375, 667, 400, 400);
        var probe = kit.With<EventProbe>(list);
        // The row is what the pointer hits, since the list has no graphic. The row has no scroll
        // handler, so the event must climb to its parent to be seen by the probe.
        kit.With<Image>(kit.Rect("row", 200, 200, 400, 50, list.Transform));
        kit.W.Step();
        kit.MoveTo(375, 667);
        kit.W.Script.Scroll(-1);
        kit.W.Step(2);
        Assert.Contains("list.scroll", probe.Seen);
    }

    [Fact]
    public void FocusedFieldDrawsItsSelectionOverTheText()
    {
        using var kit = new UiKit();
        var r = kit.Rect("field", 375, 667, 300, 50);
        kit.With<Image>(r);
        var field = kit.With<InputField>(r);
        field.TextComponent = kit.With<Label>(kit.Rect("text", 150, 25, 300, 50, r.Transform));
        field.TextComponent.FontSize = 20;
        field.Text = "abcd";
        kit.W.Step();
        field.Select();
        // The field is selected first to give it focus, and the frame after the next step must
        // then hold exactly one plain rectangle, the selection.
        field.SelectAll();
        kit.W.Step();
        var sel = Assert.Single(kit.Backend.LastFrame, c => c.Kind == "rect");
        Assert.Equal(40, sel.Rect.Width, 1); // four Latin characters at size 20
        Assert.Equal("abcd", field.SelectedText);
    }

    [Fact]
    public void CopiesOfAControlHaveTheirOwnListeners()
    {
        using var kit = new UiKit();
        var r = kit.Rect("b", 200, 667, 100, 100);
        kit.With<Image>(r);
        var original = kit.With<Button>(r);
        var clicks = new List<string>();
        original.OnClick.AddListener(() => clicks.Add("original"));
        // Copied after the first listener was added, so a copy that took the listener along would
        // also report "original" when clicked.
        var copy = GameObject.Instantiate(r.GameObject, kit.Canvas.Transform);
        // Moved away from the original at x = 200. The two are 100 wide and no longer overlap, so
        // each click reaches one button.
        copy.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(550, 667);
        copy.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add("copy"));
        kit.W.Step();
        kit.Click(550, 667);
        kit.Click(200, 667);
        Assert.Equal(new[] { "copy", "original" }, clicks);
    }
}
