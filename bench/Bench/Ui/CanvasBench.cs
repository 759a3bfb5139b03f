/*
 * Measures canvas layout and hit testing on one shared scene, which each benchmark class builds in
 * its global setup and disposes in its cleanup. The rebuild benchmarks set a direct rebuild of all
 * images against the layout pass of the UI system. The raycast benchmarks run one fixed pointer
 * position through the canvas's raycaster and through a scan of the same images. Setup must run
 * first, since the fields are null until then.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Events;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;

namespace Bench.Ui;

/// <summary>A screen canvas of 2,000 images in 40 rows of 50, under row objects.</summary>
internal static class CanvasOf2000
{
    /// <summary>
    /// Sets only the list's capacity; the loops below fix 40 x 50 themselves, so change both
    /// together.
    /// </summary>
    public const int Count = 2000;

    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    public static (HeadlessWorld World, Canvas Canvas, List<Image> Images) Build()
    {
        var w = new HeadlessWorld();
        var root = w.Create("Canvas");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var images = new List<Image>(Count);
        for (var row = 0; row < 40; row++)
        {
            var r = w.Create("row" + row, root.Transform).AddComponent<UiRect>();
            r.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, row * 30), new Vector2(0, 30));
            for (var i = 0; i < 50; i++)
            {
                var cell = w.Create($"cell{row}_{i}", r.Transform).AddComponent<UiRect>();
                // Cells start 15 apart and are 13 wide, leaving a gap of 2 between neighbours.
                cell.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(i * 15, 2), new Vector2(13, 26));
                var img = cell.GameObject.AddComponent<Image>();
                img.Color = new Color(i / 50f, row / 40f, 0.5f);
                images.Add(img);
            }
        }
        // One frame runs before measuring, so the new objects' first-frame work stays out of the
        // figures.
        w.Step();
        return (w, canvas, images);
    }
}

/// <summary>The layout phase of a frame where nothing changed, and one where one graphic changed, against rebuilding every mesh.</summary>
[MemoryDiagnoser]
public class CanvasRebuildBench
{
    private HeadlessWorld _world = null!;
    private List<Image> _images = null!;
    private int _i;

    [GlobalSetup]
    public void Setup() => (_world, _, _images) = CanvasOf2000.Build();

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void RebuildEveryMesh()
    {
        foreach (var g in _images) g.Rebuild();
    }

    [Benchmark]
    public void LayoutPassStaticFrame() => UiSystem.Layout();

    [Benchmark]
    public void LayoutPassOneColourChanged()
    {
        // The index reads _i before the increment and the colour reads it after: the first call
        // gives image 0 red 1, the second gives image 1 red 0.
        _images[_i++ % _images.Count].Color = new Color(_i % 2, 0, 0);
        UiSystem.Layout();
    }
}

/// <summary>The raycaster's hit test against a plain scan that maps every graphic's corners to the screen each time.</summary>
[MemoryDiagnoser]
public class CanvasRaycastBench
{
    private HeadlessWorld _world = null!;
    private Canvas _canvas = null!;
    private List<Image> _images = null!;
    private GraphicRaycaster _raycaster = null!;
    private readonly List<RaycastResult> _hits = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private PointerData _pointer = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_world, _canvas, _images) = CanvasOf2000.Build();
        _raycaster = _canvas.GameObject.GetComponent<GraphicRaycaster>()!;
        _pointer = new PointerData(null) { Position = new Vector2(400, 600) };
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public int LinearScan()
    {
        // Counts hits without sorting them; returning the count keeps the scan from being
        // optimised away.
        var n = 0;
        var p = _pointer.Position;
        foreach (var g in _images)
        {
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            g.Rect.GetWorldCorners(_corners);
            Span<Vector2> q = stackalloc Vector2[4];
            for (var i = 0; i < 4; i++) q[i] = _canvas.WorldToScreen(_corners[i]);
            if (UiGeometry.QuadContains(q, p)) n++;
        }
        return n;
    }

    [Benchmark]
    public int Raycaster()
    {
        // The list is reused between calls, so it is emptied first and the count covers this call
        // alone.
        _hits.Clear();
        _raycaster.Raycast(_pointer, _hits);
        return _hits.Count;
    }
}
