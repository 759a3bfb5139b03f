using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bench.Rendering;
using Engine.Rendering;
using Engine.Testing;
using Engine.Ui;

namespace Bench.Ui;

/// <summary>
/// A whole UI frame (layout phase and draw) of a screen canvas with 8,000 images in 160 rows of 50. With
/// <c>Depth = 2</c> the rows sit on the canvas (canvas, row, image); with <c>Depth = 10</c> they sit under a
/// chain of eight groups, so every image is ten levels down and the tree has eight objects more. Nothing
/// changes between frames in <see cref="StaticFrame"/>; <see cref="EverythingMovedFrame"/> nudges every
/// row each frame, so every image is mapped to the window again (what a static frame is spared).
/// </summary>
[MemoryDiagnoser]
public class CanvasFrameBench
{
    private HeadlessWorld _w = null!;
    private CountingBackend _backend = null!;
    private readonly List<UiRect> _rows = new();
    private int _frame;

    [Params(2, 10)] public int Depth;

    [GlobalSetup]
    public void Setup()
    {
        _w = new HeadlessWorld(750, 1334);
        _backend = new CountingBackend();
        var root = _w.Create("Canvas");
        root.AddComponent<Canvas>();
        var parent = root.Transform;
        for (var level = 0; level < Depth - 2; level++)
        {
            var group = _w.Create("group" + level, parent).AddComponent<UiRect>();
            group.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            parent = group.Transform;
        }
        for (var row = 0; row < 160; row++)
        {
            var r = _w.Create("row" + row, parent).AddComponent<UiRect>();
            r.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, row * 8), new Vector2(0, 8));
            _rows.Add(r);
            for (var i = 0; i < 50; i++)
            {
                var cell = _w.Create($"cell{row}_{i}", r.Transform).AddComponent<UiRect>();
                cell.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(i * 15, 1), new Vector2(13, 6));
                cell.GameObject.AddComponent<Image>().Color = new Color(i / 50f, row / 160f, 0.5f);
            }
        }
        _w.Step();
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    private int Frame()
    {
        UiSystem.Layout();
        UiSystem.Draw(_backend);
        return UiSystem.LastDrawCount;
    }

    [Benchmark]
    public int StaticFrame() => Frame();

    [Benchmark]
    public int EverythingMovedFrame()
    {
        var dx = (_frame++ & 1) == 0 ? 1 : -1;
        foreach (var r in _rows) r.Transform.LocalPosition += new Vector3(dx, 0, 0);
        return Frame();
    }
}
