using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Testing;

namespace Bench.Rendering;

/// <summary>A backend that draws nothing but counts the draws, so the figures are the engine's own work per frame.</summary>
internal sealed class CountingBackend : IGraphicsBackend
{
    private readonly Dictionary<RenderTarget, Texture> _textures = new(ReferenceEqualityComparer.Instance);
    public int Draws;

    public int Width => 750;
    public int Height => 1334;
    public Rect CurrentClip => new(0, 0, Width, Height);
    public void BeginFrame(Color clear) { }
    public void EndFrame() { }
    public void FillRect(Rect rect, Color color) { }
    public void DrawRectLines(Rect rect, float thickness, Color color) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => Draws++;
    public void DrawNineSlice(Texture texture, Rect dest, Border border, Color tint) { }
    public void DrawMesh(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) => Draws++;
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) { }
    public Vector2 MeasureText(string text, float size, bool bold = false) => default;
    public void PushClip(Rect rect) { }
    public void PopClip() { }
    public void BeginTarget(RenderTarget target, Color clear) { }
    public void ResumeTarget(RenderTarget target) { }
    public void EndTarget() { }
    public void ReleaseTarget(RenderTarget target) => _textures.Remove(target);
    public Texture? TargetTexture(RenderTarget target)
    {
        if (!_textures.TryGetValue(target, out var t)) _textures[target] = t = new Texture(target.Width, target.Height, null, target.Name);
        return t;
    }
    public void BeginShader(Shader shader) { }
    public void EndShader() { }
    public void SetUniform(Shader shader, string name, float value) { }
    public void SetUniform(Shader shader, string name, Vector4 value) { }
    public void SetUniform(Shader shader, string name, Texture texture) { }
    public bool SaveScreenshot(string path) => false;
}

/// <summary>
/// One frame of 1,000 sprites (on two sorting layers, spread in depth, 50 of them light shapes) through
/// the pipeline: the plain stages, and with the light buffer and grading on; against drawing the same
/// renderers directly in a list kept in order. The peer holds the backend as the engine does, as an
/// <see cref="IGraphicsBackend"/>: held as the sealed test class, the JIT would fold the empty draw into
/// the peer's loop, which no real backend allows either side.
/// </summary>
[MemoryDiagnoser]
public class PipelineFrameBench
{
    private HeadlessWorld _w = null!;
    private CountingBackend _backend = null!;
    private IGraphicsBackend _drawTo = null!;
    private RenderPipeline _pipeline = null!;
    private Camera _camera = null!;
    private readonly List<Renderer> _direct = new();
    private CameraView _view;

    [Params(false, true)] public bool Grading;

    [GlobalSetup]
    public void Setup()
    {
        _w = new HeadlessWorld(750, 1334);
        _backend = new CountingBackend();
        _drawTo = _backend;
        _camera = _w.Create("cam").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
        _camera.RenderPostProcessing = true;
        var tex = Texture.Solid(Color.White, 32, 32, "s");
        var light = new Material(new MaterialShader("light", RenderQueue.Transparent, new ShaderPass("Light", "RenderLight")));
        var rng = new Random(1);
        for (var i = 0; i < 1000; i++)
        {
            var go = _w.Create("s" + i);
            go.Transform.Position = new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 10 - 5, rng.NextSingle() * 100);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(tex);
            sr.SortingLayerName = i % 2 == 0 ? "Default" : "UpDefault";
            if (i % 20 == 0) { sr.SharedMaterial = light; go.Layer = 8; }
        }
        _pipeline = RenderPipeline.For(_w.World);
        if (Grading)
        {
            var grading = new Material(new MaterialShader("grading", RenderQueue.Transparent, new ShaderPass("Grade", "Grade")));
            var feature = new CustomColorGrading();
            feature.setting.filteringSettings.LayerMask = 1 << 8;
            feature.setting.overrideMaterialColorGragding = grading;
            _pipeline.Asset!.AddFeature(feature);
            var volume = _w.Create("volume").AddComponent<Volume>();
            volume.profile = new VolumeProfile();
            volume.profile.Add<CustomColorGradingVolume>();
        }
        WorldRenderer.Order(_camera, _w.World.FindComponents<Renderer>(), _direct);
        _direct.RemoveAll(r => r.RenderMaterial.Shader.FindPass(ShaderPass.DefaultTag) < 0);
        _view = _camera.View(_backend.Width, _backend.Height);
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark]
    public int ThroughThePipeline()
    {
        _pipeline.Render(_w.World, _backend);
        return _backend.Draws;
    }

    [Benchmark(Baseline = true)]
    public int DrawnDirectly()
    {
        foreach (var r in _direct) r.Draw(_drawTo, _view);
        return _backend.Draws;
    }

    /// <summary>The peer with the backend's concrete type known, for comparison with earlier figures.</summary>
    [Benchmark]
    public int DrawnDirectlySealedBackend()
    {
        foreach (var r in _direct) r.Draw(_backend, _view);
        return _backend.Draws;
    }
}
