/*
 * Sets up the world, camera and traced pipeline that the pipeline tests share, with a pass and a
 * feature they can fill with callbacks. Frame clears the trace, steps the world and returns the
 * names of the textures drawn, so the trace and the backend's last frame describe the same single
 * step. ProbeFeature queues its passes with the renderer, and ProbePass leaves marks in the trace
 * from which tests read the order of execution and cleanup.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Testing;

namespace Engine.Tests.Rendering.Pipeline;

/// <summary>A headless world with one camera, a traced pipeline and helpers for sprites and materials.</summary>
public sealed class PipelineFixture : IDisposable
{
    public PipelineFixture(int width = 200, int height = 100)
    {
        World = new HeadlessWorld(width, height);
        Camera = World.Create("cam").AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0, 0, -10);
        // Half the view's height in units: a 100 px high window then has 50 px per unit, and at
        // 200 px wide shows x from -2 to 2.
        Camera.OrthographicSize = 1;
        Pipeline = RenderPipeline.For(World.World);
        // Tracing is on only while a list is set here; the Trace property below depends on it not
        // being null.
        Pipeline.Trace = new List<string>();
    }

    public HeadlessWorld World { get; }
    public Camera Camera { get; }
    public RenderPipeline Pipeline { get; }
    public List<string> Trace => Pipeline.Trace!;

    public SpriteRenderer Sprite(string name, Material? material = null, int layer = 0, float x = 0)
    {
        var go = World.Create(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(x, 0, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        // The type's name is written in full because the method Sprite hides it here. At 20 px the
        // sprite is 0.2 units square, and the texture takes the object's name for Frame to report.
        sr.Sprite = Engine.Rendering.Sprite.Create(Texture.Solid(Color.White, 20, 20, name));
        sr.SharedMaterial = material;
        return sr;
    }

    /// <summary>
    /// The shader has a single pass, so a draw that asks for another tag finds nothing in this
    /// material.
    /// </summary>
    public static Material Tagged(string tag, int queue = RenderQueue.Transparent, Shader? program = null) =>
        new(new MaterialShader(tag + "-shader", queue, new ShaderPass("P", tag, program)), tag);

    /// <summary>Steps one frame with a fresh trace; gives the names of textures drawn.</summary>
    public List<string> Frame()
    {
        Trace.Clear();
        World.Step();
        return World.Backend.LastFrame.Where(c => c.Kind == "texture").Select(c => c.Texture!.Name).ToList();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>A pass that writes its name into the trace and optionally records commands.</summary>
public sealed class ProbePass : RenderPass
{
    private readonly string _name;
    public Action<CommandBuffer>? OnConfigure;
    public Action<RenderContext, RenderingData>? OnExecute;
    public Action<CommandBuffer>? OnCleanup;

    public ProbePass(string name, RenderPassEvent e) { _name = name; Event = e; }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) => OnConfigure?.Invoke(cmd);

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        // Noted before the callback runs, so a pass that throws still shows up in the trace.
        context.Trace?.Add("pass " + _name);
        OnExecute?.Invoke(context, renderingData);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        // Appears in the trace as "BeginSample cleanup" and the name, which is how tests see that
        // cleanup was reached.
        cmd.BeginSample("cleanup " + _name);
        OnCleanup?.Invoke(cmd);
    }
}

public sealed class ProbeFeature : RendererFeature
{
    public readonly List<RenderPass> Passes = new();
    public int Creates;

    public override void Create() => Creates++;

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData)
    {
        // The list is read on each call, so passes a test adds or clears between frames count from
        // the next one.
        foreach (var p in Passes) renderer.EnqueuePass(p);
    }
}
