using System.Numerics;
using Engine.Events;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;

namespace Runtime.Tests.Ui.Grid;

/// <summary>
/// A headless world with a 750 x 1334 canvas, an event system and a scroll view (300 x 500 by default)
/// whose viewport holds the grid's content. Cells come from a counting factory; display calls are noted.
/// </summary>
public sealed class GridFixture : IDisposable
{
    public GridFixture(VexuGridWrapContent.ArrangeType arrange = VexuGridWrapContent.ArrangeType.Horizontal,
        float scrollW = 300, float scrollH = 500, float viewInset = 0, Action<GameObject>? beforeGrid = null)
    {
        W = new HeadlessWorld();
        Log.LogOutput = 1;
        Logs = new LogCapture();
        var canvasGo = W.Create("Canvas");
        Canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var es = W.Create("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandardInputModule>();

        var scrollGo = W.Create("Scroll", Canvas.Transform);
        ScrollRect = scrollGo.AddComponent<UiRect>();
        ScrollRect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(375, 667), new Vector2(scrollW, scrollH));
        scrollGo.AddComponent<Image>();
        Scroll = scrollGo.AddComponent<ScrollView>();

        var viewGo = W.Create("Viewport", scrollGo.Transform);
        View = viewGo.AddComponent<UiRect>();
        // An inset viewport is smaller than the scroll view by viewInset on each side.
        View.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * viewInset, -2 * viewInset));
        viewGo.AddComponent<RectClip>();

        var contentGo = W.Create("Content", viewGo.Transform);
        Content = contentGo.AddComponent<UiRect>();
        var horizontal = arrange == VexuGridWrapContent.ArrangeType.Horizontal;
        // A row list stretches across the viewport's width; column and page lists down its height.
        Content.Set(horizontal ? new Vector2(0, 1) : Vector2.Zero, horizontal ? Vector2.One : new Vector2(0, 1),
            new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        Scroll.Content = Content;
        Scroll.Viewport = View;
        // As a screen would set it up: a row list scrolls only vertically, the others only horizontally.
        Scroll.Horizontal = !horizontal;
        Scroll.Vertical = horizontal;

        beforeGrid?.Invoke(contentGo);
        Grid = contentGo.AddComponent<VexuGridWrapContent>();
        Grid.mArrangeType = arrange;
    }

    public HeadlessWorld W { get; }
    public LogCapture Logs { get; }
    public Canvas Canvas { get; }
    public UiRect ScrollRect { get; }
    public ScrollView Scroll { get; }
    public UiRect View { get; }
    public UiRect Content { get; }
    public VexuGridWrapContent Grid { get; }

    /// <summary>Cell anchors (min = max), pivot and size for made cells; the size defaults to the grid's pitch.</summary>
    public Vector2 CellAnchor = new(0, 1);
    public Vector2 CellPivot = new(0, 1);
    public Vector2? CellSize;
    public int Made;
    /// <summary>Calls of the factory that should yield no object (0-based call numbers).</summary>
    public HashSet<int> FailCalls = new();
    public readonly List<(int Index, GameObject Cell)> Displays = new();
    public readonly Dictionary<GameObject, int> Shown = new();
    public int AllDisplayed;
    public int Reloads;

    public GameObject MakeCell()
    {
        var go = W.Create("cell" + Made, Content.Transform);
        var r = go.AddComponent<UiRect>();
        r.Set(CellAnchor, CellAnchor, CellPivot, Vector2.Zero, CellSize ?? new Vector2(Grid.mCellWidth, Grid.mCellHeight));
        return go;
    }

    public VexuGridWrapContentConfig Config(int count, int createDelayFrame = 0, int perFrame = 1) => new()
    {
        mDataCnt = count,
        createDelayFrame = createDelayFrame,
        perFrameCreateCount = perFrame,
        mCreateFunc = () => Task.FromResult(FailCalls.Contains(Made++) ? null : MakeCell()),
        mDisplayCellAction = (d, go) => { Displays.Add((d, go)); Shown[go] = d; },
        mReloadFunc = _ => Reloads++,
        mAsynDisplayAllAction = () => AllDisplayed++,
    };

    public VexuGridWrapContentConfig Show(int count, int createDelayFrame = 0, int perFrame = 1)
    {
        var c = Config(count, createDelayFrame, perFrame);
        Grid.Show(c);
        return c;
    }

    public VexuGridArrangeBase Strategy => Grid.mGridArrangeBase!;

    public int[] Live => Grid.LiveIndices.OrderBy(i => i).ToArray();

    public int ActiveInPool => Grid.Pool.Count(c => c.ActiveSelf);

    public Vector2 AnchoredOf(GameObject cell) => cell.GetComponent<UiRect>()!.AnchoredPosition;

    /// <summary>Checks the grid's bookkeeping: lists agree, live cells are the active pool cells, each sits and shows where it should.</summary>
    public void AssertConsistent(string context)
    {
        var list = Grid.LiveIndices;
        Assert.True(list.Distinct().Count() == list.Count, $"{context}: duplicate live indices");
        Assert.True(list.OrderBy(i => i).SequenceEqual(Grid.LiveCells.Keys.OrderBy(i => i)), $"{context}: index list and map disagree");
        var live = Grid.LiveCells.Values.ToHashSet();
        Assert.True(live.Count == list.Count, $"{context}: one cell under two indices");
        foreach (var cell in Grid.Pool)
            Assert.True(cell.ActiveSelf == live.Contains(cell), $"{context}: {cell.Name} active={cell.ActiveSelf} but live={live.Contains(cell)}");
        foreach (var (d, cell) in Grid.LiveCells)
        {
            var want = Grid.GetAnchorPosByDataIndex(d);
            Assert.True(Vector2.Distance(AnchoredOf(cell), want) < 0.01f, $"{context}: cell of {d} at {AnchoredOf(cell)}, expected {want}");
            Assert.True(Shown.TryGetValue(cell, out var s) && s == d, $"{context}: cell of {d} last showed {(Shown.TryGetValue(cell, out var x) ? x : -1)}");
        }
    }

    public void Dispose()
    {
        Logs.Dispose();
        W.Dispose();
    }
}
