/*
 * Measures what one GUI step costs against a recording backend, so no real window is drawn to.
 * Each benchmark brackets GuiFrame.RunStep between BeginFrame and EndFrame and returns the
 * recorded frame's count, which gives BenchmarkDotNet a result to consume. The list benchmark
 * varies the number of messages while its draw callback lays out only a window of rows. The wrap
 * benchmark lays out the same texts with and without clearing the measuring cache first. Both
 * setups must create a world before anything is drawn.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Gui;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Bench.Gui;

/// <summary>
/// One GUI step (both passes) of a console-like list: a scroll view whose content is a top spacer, the
/// rows on screen, and a bottom spacer. Its cost must follow the rows shown, not the rows in the list.
/// </summary>
[MemoryDiagnoser]
public class GuiListBench
{
    /// <summary>
    /// The culling arithmetic and the row style share this height; if they differed, the spacers
    /// would no longer stand in for the rows they replace.
    /// </summary>
    private const float RowHeight = 32;
    private static readonly GuiStyle Row = new() { FixedHeight = RowHeight, FontSize = 16, Clipping = TextClipping.Clip };
    private static readonly GuiStyle Spacer = new() { FontSize = 16 };
    private readonly RecordingBackend _backend = new(750, 1334);
    private string[] _messages = Array.Empty<string>();
    private Vector2 _scroll;

    [Params(100, 100_000)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        // The GUI's state is a world's.
        World.Create(new WorldOptions { Backend = _backend });
        _messages = Enumerable.Range(0, Rows).Select(i => $"message {i}: something happened in the loading step").ToArray();
        // Starts halfway down, so both spacers are in play: 100 rows give 100 * 32 / 2 = 1600.
        _scroll = new Vector2(0, Rows * RowHeight / 2);
    }

    [Benchmark]
    public int VirtualList()
    {
        _backend.BeginFrame(Color.Black);
        GuiFrame.RunStep(1, DrawList);
        _backend.EndFrame();
        return _backend.LastFrame.Count;
    }

    private void DrawList()
    {
        GuiLayout.BeginArea(new Rect(0, 64, 750, 1000));
        // The returned position is kept in the field and decides which rows are laid out below,
        // and where the next call starts.
        _scroll = GuiLayout.BeginScrollView(_scroll);
        // 1000 is the height of the area above; 1000 / 32 = 31.25 is cut to 31 rows.
        var visible = (int)(1000 / RowHeight);
        // Clamping keeps the index usable when the list is empty or the position lies outside it.
        // With 100 rows at 1600, start is 50 and end is 81.
        var start = Math.Clamp((int)(_scroll.Y / RowHeight), 0, _messages.Length);
        var top = RowHeight * start;
        if (top > 0)
        {
            GuiLayout.BeginHorizontal(GuiOption.Height(top));
            GuiLayout.Label("---", Spacer);
            GuiLayout.EndHorizontal();
        }
        var end = Math.Min(_messages.Length, start + visible);
        for (var i = start; i < end; i++)
        {
            GuiLayout.BeginHorizontal(Row);
            GuiLayout.Label(_messages[i], Row);
            GuiLayout.EndHorizontal();
        }
        // Spacers and rows together keep the full content height: 1600 above, 31 * 32 = 992 shown
        // and 19 * 32 = 608 below make 3200, which is 100 * 32.
        var bottom = RowHeight * (_messages.Length - end);
        if (bottom > 0)
        {
            GuiLayout.BeginHorizontal(GuiOption.Height(bottom));
            GuiLayout.Label(" ", Spacer);
            GuiLayout.EndHorizontal();
        }
        GuiLayout.EndScrollView();
        GuiLayout.EndArea();
    }
}

/// <summary>A detail pane of long wrapped messages drawn every frame: measured once, then from the cache.</summary>
[MemoryDiagnoser]
public class GuiWrapBench
{
    private static readonly GuiStyle Wrapped = new() { FontSize = 16, WordWrap = true, Padding = new Edges(6, 6, 6, 6) };
    private readonly RecordingBackend _backend = new(750, 1334);
    private string[] _texts = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        // The GUI's state is a world's.
        World.Create(new WorldOptions { Backend = _backend });
        _texts = Enumerable.Range(0, 20).Select(i => string.Join(' ', Enumerable.Repeat($"frame{i} at Module.Method (file.cs:{i})", 60))).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int Cached() => Draw();

    [Benchmark]
    public int Uncached()
    {
        // Clearing before each draw makes this case pay for measuring every time, while Cached
        // reuses what earlier draws left behind.
        GuiMeasure.ClearCache();
        return Draw();
    }

    private int Draw()
    {
        _backend.BeginFrame(Color.Black);
        GuiFrame.RunStep(1, () =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 750, 1334));
            var p = GuiLayout.BeginScrollView(Vector2.Zero);
            foreach (var t in _texts) GuiLayout.Label(t, Wrapped);
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        });
        _backend.EndFrame();
        return _backend.LastFrame.Count;
    }
}
