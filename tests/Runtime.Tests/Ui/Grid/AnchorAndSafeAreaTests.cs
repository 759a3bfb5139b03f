/*
 * Exercises the anchor preset helpers, the screen adapter and the canvas geometry helpers on real
 * rectangles in a headless world. The test runner builds a new instance for each test case, so
 * each starts with its own world, log capture and canvas and disposes them afterwards. Tests make
 * a rectangle under the canvas through the shared helper, call one helper under test, then compare
 * anchors, offsets or logged text. The adapter tests also set the static screen state before
 * calling the adapter, because it reads the size and insets from there.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Testing;
using Engine.Ui;

namespace Runtime.Tests.Ui.Grid;

public sealed class AnchorAndSafeAreaTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _logs = new();
    private readonly Canvas _canvas;

    public AnchorAndSafeAreaTests()
    {
        Log.LogOutput = 1;
        _canvas = _world.Create("Canvas").AddComponent<Canvas>();
    }

    public void Dispose()
    {
        _logs.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The pivot is centred, the anchored position is (10, 20) and the size delta is (100, 50). The
    /// values are all non-zero, so a test can tell whether a call that should touch only the
    /// anchors has overwritten them.
    /// </summary>
    private UiRect Rect(Vector2 min, Vector2 max)
    {
        var r = _world.Create("r", _canvas.Transform).AddComponent<UiRect>();
        r.Set(min, max, new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(100, 50));
        return r;
    }

    /// <summary>
    /// The columns are min x, min y, max x, max y, the expected preset and whether it counts as a
    /// point. A point needs equal anchors and a matching preset: the last row has equal anchors but
    /// matches none, so it expects false. The last two rows bracket the tolerance: 0.0000001 off
    /// still matches, 0.00002 off does not.
    /// </summary>
    public static TheoryData<string, float, float, float, float, RectTransformAnchorType, bool> Reads => new()
    {
        { "full stretch", 0, 0, 1, 1, RectTransformAnchorType.StretchStretch, false },
        { "centre point", 0.5f, 0.5f, 0.5f, 0.5f, RectTransformAnchorType.MiddleCenter, true },
        { "bottom-right point", 1, 0, 1, 0, RectTransformAnchorType.BottomRight, true },
        { "top stretch", 0, 1, 1, 1, RectTransformAnchorType.TopStretch, false },
        { "no preset", 0.2f, 0, 1, 1, RectTransformAnchorType.None, false },
        { "within the tolerance", 0.5000001f, 1, 0.5000001f, 1, RectTransformAnchorType.TopCenter, true },
        { "just outside the tolerance", 0.50002f, 1, 0.50002f, 1, RectTransformAnchorType.None, false },
    };

    [Theory, MemberData(nameof(Reads))]
    public void AnchorTypeOfARectangle(string because, float x0, float y0, float x1, float y1, RectTransformAnchorType expected, bool point)
    {
        var r = Rect(new Vector2(x0, y0), new Vector2(x1, y1));
        Assert.True(expected == r.GetAnchorType(), because);
        Assert.True(point == r.IsStandAnchorType(), because);
    }

    [Fact]
    public void MissingRectanglesAndValuesOutsideTheTable()
    {
        // These are extension methods, so they can be called on null: reading gives None and
        // setting does nothing.
        UiRect? none = null;
        Assert.Equal(RectTransformAnchorType.None, none.GetAnchorType());
        none.SetAnchorType(RectTransformAnchorType.TopLeft);
        // 17 is not a key of the table. The lookup falls back to the entry for None, while setting
        // it on a rectangle throws.
        Assert.Equal(RectTransformExtension.mAnchorTypeDic[RectTransformAnchorType.None], RectTransformExtension.GetAnchorTypeValue((RectTransformAnchorType)17));
        Assert.Equal(new Vector2(float.MaxValue), RectTransformExtension.GetAnchorTypeValue(RectTransformAnchorType.None).min);
        var r = Rect(Vector2.Zero, Vector2.Zero);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => r.SetAnchorType((RectTransformAnchorType)17));
        Assert.Contains("preset", e.Message);
    }

    [Fact]
    public void SettingAPresetWritesOnlyTheAnchors()
    {
        var r = Rect(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var (pivot, sizeDelta, anchored) = (r.Pivot, r.SizeDelta, r.AnchoredPosition);
        r.SetAnchorType(RectTransformAnchorType.TopStretch);
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1)), (r.AnchorMin, r.AnchorMax));
        Assert.Equal((pivot, sizeDelta, anchored), (r.Pivot, r.SizeDelta, r.AnchoredPosition));
        // The placement follows the anchors: now as wide as the canvas plus the size delta.
        Assert.Equal(750 + 100, r.Size.X, 3);
        Assert.Equal(RectTransformAnchorType.TopStretch, r.GetAnchorType());
    }

    [Fact]
    public void AdapterClearsTheLeftInsetOnly()
    {
        // The area is 2400 - 90 - 40 = 2270 wide and 1080 - 10 - 20 = 1050 high, and its y is the
        // fourth inset. Only the left inset moves an anchor: 90 / 2400 = 0.0375. Both horizontal
        // offsets become 0, while the vertical ones, 7 and -3, stay.
        Screen.SetSize(2400, 1080);
        Screen.SafeInsets = (90, 10, 40, 20);
        var r = Rect(new Vector2(0, 0), new Vector2(1, 1));
        r.OffsetMin = new Vector2(12, 7);
        r.OffsetMax = new Vector2(-5, -3);
        ScreenAdapter.Instance.Adapter(r);
        Assert.Equal(new Vector2(0.0375f, 0), r.AnchorMin);
        Assert.Equal(new Vector2(1, 1), r.AnchorMax);
        Assert.Equal(new Vector2(0, 7), r.OffsetMin);
        Assert.Equal(new Vector2(0, -3), r.OffsetMax);
        Assert.Contains(_logs.Messages, m => m.Contains("[info]安全区域:(x:90.00, y:20.00, width:2270.00, height:1050.00)"));
    }

    [Fact]
    public void AdapterMeasuresTheGamesViewportNotTheWindow()
    {
        // A landscape window shows the portrait game in a 405 x 720 viewport between bars.
        Screen.ViewportAspect = 750f / 1334f;
        Screen.SetSize(1280, 720);
        Screen.SafeInsets = (81, 0, 0, 0);
        var r = Rect(new Vector2(0, 0), new Vector2(1, 1));
        ScreenAdapter.Instance.Adapter(r);
        // 81 / 405 = 0.2. Dividing by the window's 1280 would give about 0.063.
        Assert.Equal(0.2f, r.AnchorMin.X, 5);
        Assert.Contains(_logs.Messages, m => m.Contains("[info]安全区域:(x:81.00, y:0.00, width:324.00, height:720.00)"));
    }

    [Fact]
    public void AdapterWithoutInsetOrRectangle()
    {
        // With no left inset to clear, the rectangle keeps its anchors and even its x offset of
        // 12, yet the area is still logged. A null rectangle is logged instead of throwing.
        var r = Rect(new Vector2(0, 0.2f), new Vector2(1, 1));
        r.OffsetMin = new Vector2(12, 7);
        ScreenAdapter.Instance.Adapter(r);
        Assert.Equal((new Vector2(0, 0.2f), new Vector2(12, 7)), (r.AnchorMin, r.OffsetMin));
        Assert.Contains(_logs.Messages, m => m.Contains("安全区域:"));
        ScreenAdapter.Instance.Adapter(null);
        Assert.Contains(_logs.Messages, m => m.Contains("rectTransform为空!"));
    }

    [Fact]
    public void CanvasPositionAndSizes()
    {
        // Both anchors are at the canvas's bottom-left corner, so the pivot lies at (100, 200)
        // from there. Subtracting half of 750 x 1334 gives (-275, -467).
        var r = Rect(Vector2.Zero, Vector2.Zero);
        r.AnchoredPosition = new Vector2(100, 200);
        // The canvas's rectangle is centred on the screen: local (0, 0) is its middle.
        Assert.Equal(new Vector2(100 - 375, 200 - 667), GeometryUtil.LocalToCanvasPos(r, _canvas));
        Assert.Equal(new Vector2(750, 1334), GeometryUtil.GetCanvasSize(_canvas));
        Assert.Equal((100f, 50f), (GeometryUtil.GetWidth(r), GeometryUtil.GetHeight(r)));
    }
}
