using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scene;
using Engine.Testing;

namespace Bench.Rendering;

/// <summary>
/// A pipeline frame of 1,000 sprites that all sit under the last of a chain of 1 or 32 parents (each
/// parent offset and turned a little), with a backend that draws nothing. The same sprites, the same
/// draws at both depths; the ratio of the two rows is the figure. With <see cref="TopMoves"/> the top of
/// the chain moves before every frame, so every world placement below it is stale once a frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class DeepHierarchyFrameBench
{
    private HeadlessWorld _w = null!;
    private CountingBackend _backend = null!;
    private RenderPipeline _pipeline = null!;
    private Transform _top = null!;
    private int _frame;

    [Params(1, 32)] public int Depth;
    [Params(false, true)] public bool TopMoves;

    [GlobalSetup]
    public void Setup()
    {
        _w = new HeadlessWorld(750, 1334);
        _backend = new CountingBackend();
        var camera = _w.Create("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var tex = Texture.Solid(Color.White, 32, 32, "s");
        _top = _w.Create("p0").Transform;
        var parent = _top;
        for (var d = 1; d < Depth; d++)
        {
            parent = _w.Create("p" + d, parent).Transform;
            parent.LocalPosition = new Vector3(0.01f, 0, 0);
            parent.LocalEulerAngles = new Vector3(0, 0, 0.1f);
        }
        var rng = new Random(1);
        for (var i = 0; i < 1000; i++)
        {
            var go = _w.Create("s" + i, parent);
            go.Transform.LocalPosition = new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 10 - 5, rng.NextSingle() * 100);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(tex);
            sr.SortingLayerName = i % 2 == 0 ? "Default" : "UpDefault";
        }
        _pipeline = RenderPipeline.For(_w.World);
        _pipeline.Render(_w.World, _backend);
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark]
    public int PipelineFrame()
    {
        if (TopMoves) _top.LocalPosition = new Vector3((_frame++ & 1) * 0.001f, 0, 0);
        _pipeline.Render(_w.World, _backend);
        return _backend.Draws;
    }
}
