using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Testing;

namespace Bench.Rendering;

/// <summary>
/// One steady frame through the pipeline of 1,000 sprites in view, alone (<c>Sprites = 1000</c>) and with
/// 9,000 more outside the view (<c>Sprites = 10000</c>): the same 1,000 reach the backend in both; the
/// difference is what the other 9,000 cost.
/// </summary>
[MemoryDiagnoser]
public class PipelineCullingBench
{
    private HeadlessWorld _w = null!;
    private CountingBackend _backend = null!;
    private RenderPipeline _pipeline = null!;

    [Params(1000, 10000)] public int Sprites;

    [GlobalSetup]
    public void Setup()
    {
        _w = new HeadlessWorld(750, 1334);
        _backend = new CountingBackend();
        var camera = _w.Create("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var tex = Texture.Solid(Color.White, 32, 32, "s");
        var rng = new Random(1);
        // The view is about 5.6 x 10 units around the origin.
        for (var i = 0; i < Sprites; i++)
        {
            var go = _w.Create("s" + i);
            var inView = i % (Sprites / 1000) == 0;
            var x = inView ? rng.NextSingle() * 5 - 2.5f : 4 + rng.NextSingle() * 200;
            go.Transform.Position = new Vector3(rng.Next(2) == 0 ? x : -x, rng.NextSingle() * 9 - 4.5f, rng.NextSingle() * 100);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(tex);
            sr.SortingLayerName = i % 2 == 0 ? "Default" : "UpDefault";
        }
        _pipeline = RenderPipeline.For(_w.World);
        _pipeline.Render(_w.World, _backend);
        _backend.Draws = 0;
        _pipeline.Render(_w.World, _backend);
        if (_backend.Draws != 1000) throw new InvalidOperationException($"{_backend.Draws} sprites drawn, 1000 expected");
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark]
    public int SteadyFrame()
    {
        _pipeline.Render(_w.World, _backend);
        return _backend.Draws;
    }
}
