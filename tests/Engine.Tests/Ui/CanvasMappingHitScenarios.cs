using System.Numerics;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>
/// Hit areas follow every change of how a canvas maps to the screen (its mode, its camera, the camera's
/// framing), not only moves: a click lands where the graphic now is, and not where it was.
/// </summary>
public sealed class CanvasMappingHitScenarios
{
    // A camera at (300, 500) with an orthographic size of 667 shows one pixel a unit on the 1334-pixel-high
    // window, so the image at (200, 300) appears at (200 - 300 + 375, 300 - 500 + 667) = (275, 467).
    // The same camera at size 333.5 shows two pixels a unit: (375 - 200, 667 - 400) = (175, 267).
    public static TheoryData<string, Vector2, Vector2> Changes => new()
    {
        { "an overlay canvas turns to world mode", new(200, 300), new(275, 467) },
        { "a camera canvas turns to world mode", new(200, 300), new(275, 467) },
        { "a world canvas turns to overlay", new(275, 467), new(200, 300) },
        { "a world canvas gets another camera", new(200, 300), new(275, 467) },
        { "a world canvas's camera zooms in", new(275, 467), new(175, 267) },
    };

    [Theory, MemberData(nameof(Changes))]
    public void AClickHitsWhereTheCanvasNowShowsTheGraphic(string change, Vector2 before, Vector2 after)
    {
        using var kit = new UiKit();
        var camera = kit.W.Create("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(300, 500, -10);
        camera.OrthographicSize = 667;
        // Centred on the window with one pixel a unit: world and screen agree.
        var plain = kit.W.Create("plain camera").AddComponent<Camera>();
        plain.Transform.Position = new Vector3(375, 667, -10);
        plain.OrthographicSize = 667;
        var canvas = kit.Canvas;
        switch (change)
        {
            case "a camera canvas turns to world mode": canvas.RenderMode = CanvasRenderMode.ScreenCamera; canvas.WorldCamera = camera; break;
            case "a world canvas turns to overlay" or "a world canvas's camera zooms in": canvas.RenderMode = CanvasRenderMode.World; canvas.WorldCamera = camera; break;
            case "a world canvas gets another camera": canvas.RenderMode = CanvasRenderMode.World; canvas.WorldCamera = plain; break;
        }
        var r = kit.Rect("target", 200, 300, 100, 100);
        kit.With<Image>(r);
        var probe = kit.With<EventProbe>(r);
        kit.W.Step(2);
        kit.Click(before.X, before.Y);
        Assert.True(probe.Seen.Contains("target.click"), $"{change}: no hit at {before} before the change");

        switch (change)
        {
            case "an overlay canvas turns to world mode" or "a camera canvas turns to world mode": canvas.RenderMode = CanvasRenderMode.World; canvas.WorldCamera = camera; break;
            case "a world canvas turns to overlay": canvas.RenderMode = CanvasRenderMode.ScreenOverlay; break;
            case "a world canvas gets another camera": canvas.WorldCamera = camera; break;
            case "a world canvas's camera zooms in": camera.OrthographicSize = 333.5f; break;
        }
        probe.Seen.Clear();
        kit.Click(before.X, before.Y);
        Assert.False(probe.Seen.Contains("target.click"), $"{change}: still hit at the old place {before}");
        kit.Click(after.X, after.Y);
        Assert.True(probe.Seen.Contains("target.click"), $"{change}: no hit at the new place {after}");
    }
}
