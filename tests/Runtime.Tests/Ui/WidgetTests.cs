/*
 * Checks a set of small UI widgets: the filtered input field, the image list, the global touch
 * listener, the line drawer, grey text and SetVisible. Each test builds its widget in a fresh
 * UiStage, feeds it text, touches or settings, and steps frames where the result depends on
 * layout, input or mesh building. Warnings are read from the log capture, which keeps everything
 * logged during the test.
 */
using System.Numerics;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;
using zk;

namespace Runtime.Tests.Ui;

public sealed class WidgetTests : IDisposable
{
    private readonly UiStage _ui = new();
    private readonly LogCapture _log = new();

    public WidgetTests()
    {
        // Set in the constructor, before a test adds any component, because UIImageList already
        // logs while it is being added.
        Log.LogOutput = 1;
    }

    public void Dispose()
    {
        _log.Dispose();
        _ui.Dispose();
    }

    public static TheoryData<string, string, string> Typing => new()
    {
        { "ten Chinese characters fill it", "一二三四五六七八九十百", "一二三四五六七八九十" },
        { "nine Chinese and two letters fill it", "一二三四五六七八九abc", "一二三四五六七八九ab" },
        { "twenty letters and digits, no more", "abcdefghij0123456789z", "abcdefghij0123456789" },
        { "space, underscore, full stop and CJK punctuation never", "a b_c.d，e", "abcde" },
        { "an emoji never", "a\U0001F600b", "ab" },
        { "pasting a, b, hyphen, c enters a, b, c", "ab-c", "abc" },
        { "digits of other scripts pass, as the expression's \\d takes them", "١٢٣", "١٢٣" },
    };

    [Theory, MemberData(nameof(Typing))]
    public void InputFieldTakesOnlyAllowedCharactersUpToItsWeight(string because, string typed, string expected)
    {
        var field = _ui.W.Create("name").AddComponent<InputFieldExt>();
        foreach (var c in typed) field.Append(c);
        Assert.True(field.Text == expected, $"{because}: got '{field.Text}'");
    }

    [Fact]
    public void TypedAndPastedTextGoesThroughTheFilter()
    {
        var r = _ui.Rect("name", 200, 300, 300, 60);
        r.GameObject.AddComponent<Image>();
        var field = r.GameObject.AddComponent<InputFieldExt>();
        _ui.W.Step();
        // Typed text reaches the field only when it has focus, which this click on its image
        // gives.
        _ui.Click(200, 300);
        Assert.True(field.IsFocused);
        _ui.W.Script.Type("ab-c 中");
        _ui.W.Step(2);
        Assert.Equal("abc中", field.Text);
    }

    [Fact]
    public void ImageListShowsByIndexAndWarnsOutsideIt()
    {
        var go = _ui.Rect("icon", 200, 300, 10, 10).GameObject;
        var image = go.AddComponent<Image>();
        var list = go.AddComponent<UIImageList>();
        // The list is still unset when the component is added, and it warns at once.
        Assert.True(_log.Contains("没有设置基础数据"));
        list.ImageList = new[] { Sprite.Create(new Texture(32, 16)), Sprite.Create(new Texture(8, 8)) };
        list.SetImage(0);
        Assert.Same(list.ImageList[0], image.Sprite);
        // Showing a sprite also resizes the rectangle, here from 10 x 10 to the texture's 32 x 16.
        Assert.Equal(new Vector2(32, 16), go.GetComponent<UiRect>()!.SizeDelta);
        // The nearest indexes outside a list of two, one on each side.
        foreach (var bad in new[] { -1, 2 })
        {
            // Gives the image a sprite again, so that the null below proves the bad index cleared
            // it.
            image.Sprite = list.ImageList[1];
            list.SetImage(bad);
            Assert.Null(image.Sprite);
            Assert.Equal(0, list.ImgIndex);
            Assert.True(_log.Contains("图片索引超出范围:" + bad), $"warning for {bad}");
        }
    }

    [Fact]
    public void ImageListWithoutAnImageSaysSo()
    {
        var list = _ui.W.Create("x").AddComponent<UIImageList>();
        Assert.True(_log.Contains("内部错误1"));
        list.ImageList = new[] { Sprite.Create(new Texture(4, 4)) };
        // The list and index are valid but there is no Image to draw on: the call logs an error
        // instead of throwing.
        list.SetImage(0);
        Assert.Contains(_log.Messages, m => m.Contains("]</color>内部错误 frame"));
    }

    private static Touch Finger(int id, float x, float y, TouchPhase phase) => new(id, new Vector2(x, y), Vector2.Zero, phase);

    [Fact]
    public void TouchListenerReportsWhereTheFirstFingerLifted()
    {
        var area = _ui.Rect("area", 200, 300, 100, 100).GameObject;
        _ui.W.Step();
        var listener = GlobalTouchListener.Get(area);
        // The 100 x 100 rectangle is centred at (200, 300), so its lower-left corner is (150,
        // 250).
        Assert.Equal(new Rect(150, 250, 100, 100), listener.rect);
        Assert.False(listener.Enabled);
        var heard = new List<bool>();

        _ui.W.Script.Touches(Finger(0, 200, 300, TouchPhase.Ended));
        _ui.W.Step();
        Assert.Empty(heard);

        listener.AddListener(heard.Add);
        // Each Touches call fills one frame, five in all. Only a first finger that ends is
        // reported: true inside the area, false outside. Began, Canceled and the lift of a second
        // finger give nothing.
        _ui.W.Script.Touches(Finger(0, 10, 10, TouchPhase.Began));
        _ui.W.Script.Touches(Finger(0, 200, 300, TouchPhase.Ended));
        _ui.W.Script.Touches(Finger(0, 10, 10, TouchPhase.Ended));
        _ui.W.Script.Touches(Finger(0, 10, 10, TouchPhase.Moved), Finger(1, 200, 300, TouchPhase.Ended));
        _ui.W.Script.Touches(Finger(0, 200, 300, TouchPhase.Canceled));
        _ui.W.Step(5);
        Assert.Equal(new[] { true, false }, heard);

        listener.RemoveListener();
        _ui.W.Script.Touches(Finger(0, 200, 300, TouchPhase.Ended));
        _ui.W.Step();
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void TouchListenerAreaIsInScreenPixels()
    {
        // Twice the 750 x 1334 layout size, so UI units and pixels differ; at scale 1 a mix-up
        // would not show.
        using var big = new HeadlessWorld(1500, 2668);
        var root = big.Create("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        big.Step();
        var r = big.Create("area", root.Transform).AddComponent<UiRect>();
        r.Set(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(100, 200), new Vector2(50, 40));
        big.Step();
        var listener = GlobalTouchListener.Get(r.GameObject);
        Assert.Equal(2, listener.scaleX);
        // The pivot is the lower-left corner, so position (100, 200) and size (50, 40) are simply
        // doubled.
        Assert.Equal(new Rect(200, 400, 100, 80), listener.rect);
    }

    [Fact]
    public void TouchListenerLeavesADestroyedCanvasBehind()
    {
        var first = _ui.Rect("a", 200, 300, 100, 100).GameObject;
        GlobalTouchListener.Get(first);
        var old = GlobalTouchListener.canvas;
        GameObject.Destroy(_ui.Canvas.GameObject);
        // Destruction takes effect with the frame, so the static canvas refers to a dead object
        // before the next Get has to find the new one.
        _ui.W.Step();
        var root = _ui.W.Create("Canvas 2");
        var fresh = root.AddComponent<Canvas>();
        _ui.W.Step();
        GlobalTouchListener.Get(_ui.W.Create("b", root.Transform));
        Assert.NotSame(old, GlobalTouchListener.canvas);
        Assert.Same(fresh, GlobalTouchListener.canvas);
    }

    [Fact]
    public void LinesJoinTheRectanglesInOrder()
    {
        var line = _ui.Rect("line", 375, 667, 750, 1334).GameObject.AddComponent<DrawLineBetweenUIRects>();
        line.lineWidth = 4;
        line.lineColor = new Color(2, 0.5f, -1, 1);
        line.pointRects.Add(_ui.Rect("p0", 100, 100, 10, 10));
        _ui.W.Step();
        // A single point makes no segment, so there is nothing to draw.
        Assert.Equal(0, line.Mesh.VertCount);

        line.pointRects.Add(_ui.Rect("p1", 200, 100, 10, 10));
        line.pointRects.Add(_ui.Rect("p2", 200, 300, 10, 10));
        line.Refresh();
        _ui.W.Step();
        var v = line.Mesh.Vertices;
        // Three points give two segments of four vertices each.
        Assert.Equal(8, v.Count);
        // Positions are local to the line's rectangle, whose centre is (375, 667).
        var o = new Vector2(375, 667);
        // The segment runs along y 100 and width 4 puts its edges 2 above and 2 below. Adding the
        // centre turns local positions back into canvas ones.
        Assert.Equal(new[] { new Vector2(100, 102), new Vector2(100, 98), new Vector2(200, 98), new Vector2(200, 102) },
            v.Take(4).Select(x => x.Position + o));
        // Channels are clamped to 0 to 1 and stored as bytes: 2 becomes 1, -1 becomes 0, and 0.5
        // is 127.5, rounded to 128.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), v[0].Color);

        line.pointRects.Clear();
        line.pointRects.Add(_ui.Rect("q0", 50, 50, 10, 10));
        // Both points coincide, so the segment has no direction. Its four vertices must collapse
        // onto the point rather than become invalid numbers.
        line.pointRects.Add(_ui.Rect("q1", 50, 50, 10, 10));
        line.Refresh();
        _ui.W.Step();
        Assert.Equal(4, line.Mesh.VertCount);
        Assert.All(line.Mesh.Vertices, x => Assert.Equal(new Vector2(50, 50), x.Position + o));
    }

    [Fact]
    public void GreyTextComesBackToItsOwnColour()
    {
        var go = _ui.W.Create("t");
        var label = go.AddComponent<Label>();
        label.Color = new Color(1, 0, 0);
        var grey = go.AddComponent<UITextGrey>();
        // Turning grey off before it was ever on must leave the label's red alone, though no
        // earlier grey has replaced it.
        grey.SetGrey(false);
        Assert.Equal(new Color(1, 0, 0), label.Color);
        grey.SetGrey();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), label.Color);
        grey.SetGrey(false);
        Assert.Equal(new Color(1, 0, 0), label.Color);
    }

    [Fact]
    public void SetVisibleShowsAndHidesTheObject()
    {
        var c = _ui.W.Create("x").AddComponent<UIImageList>();
        c.SetVisible(false);
        Assert.False(c.GameObject.ActiveSelf);
        c.SetVisible(true);
        Assert.True(c.GameObject.ActiveSelf);
    }
}
