using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>
/// A rectangle moved under another parent is placed against the new parent's box at once: what reaches the
/// backend ten frames later is where the geometry puts it, whether or not anything read the rectangle.
/// </summary>
public sealed class ReparentScenarios
{
    // The small panel: 100 x 100 centred at (150, 200). The big one: 300 x 300 centred at (400, 500).
    // Expected window rectangles (top-left origin on the 1334-pixel-high window), worked out by hand.
    public static TheoryData<string, string, bool, Rect> Cases => new()
    {
        // Anchors 0..1 inset 10: 280 x 280 about the big panel's centre.
        { "a stretched image that is no hit target", "stretched", false, new Rect(400 - 140, 1334 - 500 - 140, 280, 280) },
        { "a stretched hit target on a canvas without raycaster", "stretched target, no raycaster", false, new Rect(260, 694, 280, 280) },
        // Anchored to the lower-left corner at (30, 40): its centre moves with the corner, to (280, 390).
        { "a corner-anchored image that is no hit target", "corner", false, new Rect(270, 1334 - 390 - 10, 20, 20) },
        // Upper-left text: its first line starts at the rectangle's upper-left corner, 10 in from the big panel's.
        { "a stretched label", "label", false, new Rect(260, 694, 20, 20) },
        // Keeping the world place: the pivot stays where it was, (150, 200) and (130, 190); the size follows the new box.
        { "a stretched image that keeps its world place", "stretched", true, new Rect(150 - 140, 1334 - 200 - 140, 280, 280) },
        { "a corner-anchored image that keeps its world place", "corner", true, new Rect(130 - 10, 1334 - 190 - 10, 20, 20) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void AReparentedRectangleIsDrawnAtItsNewSizeAndPlace(string because, string what, bool keepWorld, Rect expected)
    {
        using var kit = new UiKit();
        if (what.Contains("no raycaster")) kit.Canvas.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        var small = kit.Rect("small", 150, 200, 100, 100);
        var big = kit.Rect("big", 400, 500, 300, 300);
        var go = kit.W.Create("moved", small.Transform);
        var rect = go.AddComponent<UiRect>();
        if (what == "corner") rect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(30, 40), new Vector2(20, 20));
        else rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, -20));
        var kind = "mesh";
        if (what == "label")
        {
            var label = go.AddComponent<Label>();
            label.FontSize = 20;
            label.Text = "ab";
            kind = "text";
        }
        else go.AddComponent<Image>().RaycastTarget = what.Contains("target");
        kit.W.Step(2);

        go.Transform.SetParent(big.Transform, keepWorld);
        kit.W.Step(10);

        var drawn = Assert.Single(kit.Backend.LastFrame, c => c.Kind == kind).Rect;
        Assert.True(Near(expected, drawn), $"{because}: drawn at {drawn}, expected {expected}");
    }

    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;
}
