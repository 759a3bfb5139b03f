using System.Numerics;
using Engine.Gui;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>
/// The game's viewport in a window of another shape: where it lies, what <see cref="Screen"/> reports,
/// and that the canvas, the camera's aspect, the pointer and a resize all follow it while the GUI keeps the window.
/// </summary>
public sealed class ViewportScenarios
{
    private const float Design = 750f / 1334f;

    public static TheoryData<string, int, int, float, Rect> Fits => new()
    {
        { "the design size fills the window", 750, 1334, Design, new Rect(0, 0, 750, 1334) },
        { "the design scaled down still fills it", 562, 1000, Design, new Rect(0, 0, 562, 1000) },
        { "half the design, one pixel of rounding, fills it", 375, 667, Design, new Rect(0, 0, 375, 667) },
        { "a square window: bars beside", 1000, 1000, Design, new Rect(219, 0, 562, 1000) },
        { "landscape: bars beside", 1280, 720, Design, new Rect(437, 0, 405, 720) },
        { "a tall window: bars above and below", 750, 2000, Design, new Rect(0, 333, 750, 1334) },
        { "no aspect: the whole window", 1280, 720, 0, new Rect(0, 0, 1280, 720) },
    };

    [Theory, MemberData(nameof(Fits))]
    public void TheViewportIsTheLargestCentredRectangleOfTheAspect(string because, int width, int height, float aspect, Rect expected)
    {
        Assert.True(Screen.FitViewport(width, height, aspect) == expected, $"{because}: {Screen.FitViewport(width, height, aspect)}");
    }

    [Fact]
    public void InALandscapeWindowTheGameLaysOutInTheViewportAndTheGuiInTheWindow()
    {
        using var kit = new UiKit(1280, 720);
        Screen.ViewportAspect = Design;
        Screen.SafeInsets = (30, 0, 0, 20);
        var button = kit.Rect("button", 375, 300, 200, 80);
        kit.With<Image>(button);
        var probe = kit.With<EventProbe>(button);
        kit.W.Step();

        Assert.Equal((405, 720, 1280, 720), (Screen.Width, Screen.Height, Screen.WindowWidth, Screen.WindowHeight));
        // The scaler matches the viewport's width; its whole pixels hold the design's aspect within a pixel.
        var s = 405f / 750;
        Assert.Equal(s, kit.Canvas.ScaleFactor, 4);
        Assert.Equal(750, kit.Canvas.Rect.Rect.Width, 2);
        Assert.InRange(kit.Canvas.Rect.Rect.Height, 1332, 1336);
        // A camera's aspect is the screen's unless set, so the world is framed for the viewport too.
        Assert.Equal(405f / 720, kit.W.Create("camera").AddComponent<Camera>().Aspect, 4);
        Assert.Equal(new Rect(30, 20, 375, 700), Screen.SafeArea);
        Assert.Equal((1280f, 720f), (GuiFrame.ScreenWidth, GuiFrame.ScreenHeight));

        // The button's centre in the window: the viewport's offset plus the scaled design point.
        var at = new Vector2(437 + 375 * s, 720 - 300 * s);
        kit.W.Script.MoveTo(at.X, at.Y);
        kit.W.Step();
        var mouse = Input.Input.MousePosition;
        Assert.True(Vector3.Distance(new Vector3(375 * s, 300 * s, 0), mouse) < 1e-3f, $"the pointer in screen pixels: {mouse}");

        // Where the button would be without the offset, the pointer is on the left bar.
        kit.W.Script.Click(375 * s, at.Y);
        kit.W.Step(3);
        Assert.DoesNotContain("button.click", probe.Seen);
        kit.W.Script.Click(at.X, at.Y);
        kit.W.Step(3);
        Assert.Single(probe.Seen, "button.click");
    }

    [Fact]
    public void AResizeFitsTheViewportAndTheCanvasAgain()
    {
        using var kit = new UiKit(1280, 720);
        Screen.ViewportAspect = Design;
        var sizes = new List<(int, int)>();
        Screen.Resized += (w, h) => sizes.Add((w, h));
        var button = kit.Rect("button", 375, 300, 200, 80);
        kit.With<Image>(button);
        var probe = kit.With<EventProbe>(button);
        kit.W.Step();

        Screen.SetSize(1000, 1000);
        kit.W.Step();
        Assert.Equal(new Rect(219, 0, 562, 1000), Screen.Viewport);
        var s = 562f / 750;
        Assert.Equal(s, kit.Canvas.ScaleFactor, 4);
        kit.W.Script.Click(219 + 375 * s, 1000 - 300 * s);
        kit.W.Step(3);
        Assert.Single(probe.Seen, "button.click");

        // A wider window of the same height moves the viewport without resizing it: nothing to fit again.
        Screen.SetSize(1100, 1000);
        Assert.Equal(new Rect(269, 0, 562, 1000), Screen.Viewport);
        Assert.Equal(new[] { (562, 1000) }, sizes);
    }
}
