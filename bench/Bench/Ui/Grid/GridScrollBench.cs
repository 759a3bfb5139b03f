/*
 * Measures the frame cost of a scrolling list, with the way its rows are made as the parameter.
 * Setup builds one canvas, scroll view, viewport and content rect, then fills the content either
 * through the wrapping grid or with a cell per item. Both ways build their cells with MakeCell and
 * colour them with Shade, so the rows look alike. ScrollOneFrame then moves the content rect and
 * steps the world, carrying its offset from call to call in _y.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;

namespace Bench.Ui.Grid;

/// <summary>
/// One whole frame while a list of 10,000 rows scrolls by 37 px a frame (wrapping back to the top): the recycling
/// grid with its fixed set of cells, against a naive list that made a cell for every item.
/// Each cell is an image with two child images, so a row is three graphics.
/// </summary>
[MemoryDiagnoser]
public class GridScrollBench
{
    public const int Items = 10_000;
    private const float Row = 100;
    private HeadlessWorld _world = null!;
    private UiRect _content = null!;
    private float _y;
    private float _maxY;

    [Params("grid", "naive")]
    public string List = "grid";

    [GlobalSetup]
    public void Setup()
    {
        _world = new HeadlessWorld();
        var canvas = _world.Create("Canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var scrollRect = _world.Create("Scroll", canvas.Transform).AddComponent<UiRect>();
        scrollRect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(375, 667), new Vector2(600, 1000));
        var scroll = scrollRect.GameObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollMovement.Unrestricted;
        var view = _world.Create("Viewport", scrollRect.Transform).AddComponent<UiRect>();
        view.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        view.GameObject.AddComponent<RectClip>();
        _content = _world.Create("Content", view.Transform).AddComponent<UiRect>();
        // Anchored and pivoted at the top left, so a positive AnchoredPosition.Y scrolls the
        // content up and rows are placed at negative y.
        _content.Set(new Vector2(0, 1), Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        scroll.Content = _content;
        scroll.Viewport = view;
        if (List == "grid")
        {
            var grid = _content.GameObject.AddComponent<VexuGridWrapContent>();
            grid.mHorizontalCnt = 1;
            grid.mCellWidth = 600;
            grid.mCellHeight = (int)Row;
            // The cell is made synchronously and handed over as a completed task; its position
            // here is only a placeholder.
            grid.Show(new VexuGridWrapContentConfig
            {
                mDataCnt = Items,
                mCreateFunc = () => Task.FromResult<GameObject?>(MakeCell(Vector2.Zero)),
                mDisplayCellAction = (d, go) => go.GetComponent<Image>()!.Color = Shade(d),
                isTween = false,
            });
        }
        else
        {
            // The naive list sets its own content height: 10,000 rows of 100 make 1,000,000.
            _content.SizeDelta = new Vector2(0, Items * Row);
            for (var i = 0; i < Items; i++) MakeCell(new Vector2(0, -i * Row)).GetComponent<Image>()!.Color = Shade(i);
        }
        // Content height less the 1000 high viewport: 999,000 is the last offset that still fills
        // the view.
        _maxY = Items * Row - 1000;
        _world.Step(3);
    }

    private GameObject MakeCell(Vector2 at)
    {
        var cell = _world.Create("cell", _content.Transform).AddComponent<UiRect>();
        cell.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), at, new Vector2(600, Row));
        cell.GameObject.AddComponent<Image>();
        for (var k = 0; k < 2; k++)
        {
            var part = _world.Create("part", cell.Transform).AddComponent<UiRect>();
            // The parts start at x 10 and 310 and are 280 wide, so both fit the 600 wide cell.
            part.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10 + k * 300, 10), new Vector2(280, 80));
            part.GameObject.AddComponent<Image>();
        }
        return cell.GameObject;
    }

    private static global::Engine.Rendering.Color Shade(int i) => new((i % 10) / 10f, 0.5f, 0.5f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void ScrollOneFrame()
    {
        _y += 37;
        // 27,000 steps of 37 land exactly on 999,000, which is still shown; the next call starts
        // again at 0.
        if (_y > _maxY) _y = 0;
        _content.AnchoredPosition = new Vector2(0, _y);
        _world.Step();
    }
}
