/*
 * Render picks the world's active base cameras, brings the shared renderer set up to date once,
 * then hands the cameras one by one to RenderCamera. That method fills the shared _data through
 * Setup, lets features queue passes, sorts them, and alternates RunPasses with DrawStage, each
 * RunPasses call resuming at the index the last one returned. The lists, command buffers, _data
 * and Context are reused for each camera, so cameras must be rendered one after another, not
 * nested or in parallel. Exceptions from features, passes and the post-processing callback are
 * logged and the frame goes on.
 */
using System.Runtime.CompilerServices;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// Draws the world's cameras, by depth. For each base camera: cull, let features enqueue passes, then
/// run the passes and stages in event order — opaque stage, transparent stage, post-processing stage —
/// then the camera's overlay stack, then frame cleanup. A camera with passes draws into a pooled colour
/// target that is copied to the window at the end; one without draws straight into the window.
/// </summary>
public sealed class RenderPipeline
{
    /// <summary>
    /// Weak keys: an entry does not keep its world alive, and a pipeline not held elsewhere goes
    /// when its world is collected.
    /// </summary>
    private static readonly ConditionalWeakTable<World, RenderPipeline> s_pipelines = new();
    private static readonly DrawingSettings s_opaque = new(SortingCriteria.CommonOpaque, ShaderPass.DefaultTag);
    private static readonly DrawingSettings s_transparent = new(SortingCriteria.CommonTransparent, ShaderPass.DefaultTag);
    /// <summary>
    /// The two ranges meet without overlap: queue 2500 is drawn by the opaque stage, 2501 by the
    /// transparent one.
    /// </summary>
    private static readonly FilteringSettings s_opaqueFilter = new(RenderQueueRange.Opaque);
    private static readonly FilteringSettings s_transparentFilter = new(RenderQueueRange.Transparent);

    private readonly RenderingData _data = new();
    private readonly CameraRenderer _renderer = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _enabledCameras = new();
    /// <summary>
    /// Index is the enqueue position. List.Sort is not stable, so equal events need it to keep
    /// their order.
    /// </summary>
    private readonly List<(RenderPass Pass, int Index)> _ordered = new();
    private readonly CommandBuffer _cleanup = new("FrameCleanup");
    private readonly CommandBuffer _configure = new("Configure");

    /// <summary>
    /// Property initializers run before the constructor body, so Pool already exists here.
    /// </summary>
    private RenderPipeline() => Context = new RenderContext(Pool);

    public static RenderPipeline For(World world) => s_pipelines.GetValue(world, static _ => new RenderPipeline());

    /// <summary>The asset of the running world's pipeline; none when there is no world or it has no asset.</summary>
    public static PipelineAsset? ActiveAsset => World.HasCurrent ? For(World.Current).Asset : null;

    /// <summary>Features and settings; none draws with the stages only.</summary>
    public PipelineAsset? Asset { get; set; } = new();

    public RenderTargetPool Pool { get; } = new();

    /// <summary>The world's enabled renderers in drawing order; renderers join and leave as they are enabled and disabled.</summary>
    internal RendererSet Renderers { get; } = new();

    /// <summary>
    /// Calls must pair with CameraDisabled: the list does not check for duplicates, and a camera
    /// held twice would be drawn twice.
    /// </summary>
    internal void CameraEnabled(Camera cam) => _enabledCameras.Add(cam);
    internal void CameraDisabled(Camera cam) => _enabledCameras.Remove(cam);

    public RenderContext Context { get; }

    /// <summary>When set, the context writes a line per command and draw here.</summary>
    public List<string>? Trace
    {
        get => Context.Trace;
        set => Context.Trace = value;
    }

    public void Render(World world, IGraphicsBackend backend)
    {
        _cameras.Clear();
        for (var i = 0; i < _enabledCameras.Count; i++)
        {
            var c = _enabledCameras[i];
            // Tested each frame because the render type can differ from when the camera was
            // enabled. Overlay cameras are reached only through a base camera's stack.
            if (c.IsActiveAndEnabled && c.RenderType == CameraRenderType.Base) Insert(c);
        }
        // Must come before any Setup: culling reads the boxes and order as this refresh leaves
        // them.
        Renderers.Refresh();

        VolumeManager.Instance.Update(VolumeManager.Instance.stack);
        Context.BeginFrame(backend);
        try
        {
            for (var i = 0; i < _cameras.Count; i++) RenderCamera(_cameras[i], backend);
        }
        finally
        {
            Context.EndFrame();
            // Advances the pool's clock once per Render. With IdleFrames at 3, a target returned
            // in this frame and not used again is freed by the fourth call, this one included.
            Pool.EndFrame(backend);
        }
    }

    // Cameras by depth, creation order between equal depths; there are a few, so an insertion is enough.
    private void Insert(Camera cam)
    {
        var i = _cameras.Count;
        while (i > 0 && (_cameras[i - 1].Depth > cam.Depth || (_cameras[i - 1].Depth == cam.Depth && _cameras[i - 1].Order > cam.Order))) i--;
        _cameras.Insert(i, cam);
    }

    /// <summary>
    /// Points _data and Context at one camera and culls for it, replacing the previous camera's
    /// results, so it must run before that camera's stages. Context.CameraTarget is left alone,
    /// which is how an overlay draws into its base camera's target.
    /// </summary>
    private void Setup(Camera cam, IGraphicsBackend backend, bool overlay)
    {
        var cd = _data.cameraData;
        var desc = new RenderTextureDescriptor(backend.Width, backend.Height);
        cd.Camera = cam;
        cd.IsOverlay = overlay;
        cd.PostProcessingEnabled = !overlay && cam.RenderPostProcessing;
        cd.TargetDescriptor = desc;
        cd.View = cam.View(desc.Width, desc.Height);
        cd.ViewMatrix = cam.ViewMatrix;
        cd.ProjectionMatrix = cam.ProjectionMatrix(desc.Width, desc.Height);
        _data.cullResults.Reset(cam.Transform.Position.Z);
        _data.cullResults.Cull(Renderers, cd.View, cam.CullingMask);
        Context.Camera = cd;
        Context.RestoreCameraMatrices();
    }

    private void RenderCamera(Camera cam, IGraphicsBackend backend)
    {
        Setup(cam, backend, overlay: false);
        _renderer.Queue.Clear();
        _data.renderer = _renderer;
        if (Asset != null)
        {
            foreach (var f in Asset.Features)
            {
                if (!f.isActive) continue;
                // Passes a feature enqueued before throwing stay queued and still run.
                try { f.AddRenderPasses(_renderer, _data); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        _ordered.Clear();
        for (var i = 0; i < _renderer.Queue.Count; i++) _ordered.Add((_renderer.Queue[i], i));
        _ordered.Sort(static (a, b) => a.Pass.Event != b.Pass.Event ? ((int)a.Pass.Event).CompareTo((int)b.Pass.Event) : a.Index.CompareTo(b.Index));

        // Kept in a local because Setup for an overlay replaces the descriptor in _data, while the
        // pool needs the same key for Return as for Get.
        var desc = _data.cameraData.TargetDescriptor;
        var camTarget = _ordered.Count > 0 ? Pool.Get(desc, FilterMode.Bilinear, "_CameraColorTexture") : null;
        Context.CameraTarget = camTarget;
        // A pooled target may still hold an earlier frame's image, so it is cleared to Color.Clear
        // even if the camera clears nothing. Without one, null keeps what earlier cameras drew in
        // the window.
        Color? clear = cam.ClearBackground ? cam.BackgroundColor : camTarget != null ? Color.Clear : null;
        Context.SetTarget(RenderTargetId.CameraTarget, clear);

        // With passes at 250, 300 and 600, this call runs the first (250 < 275) and returns 1, the
        // next runs 300 and returns 2, the third runs none, and the last runs 600.
        var next = RunPasses(0, StagePoints.Opaques);
        DrawStage(s_opaque, s_opaqueFilter);
        next = RunPasses(next, StagePoints.Transparents);
        DrawStage(s_transparent, s_transparentFilter);
        next = RunPasses(next, StagePoints.PostProcessing);
        if (_data.cameraData.PostProcessingEnabled && Asset?.PostProcessing is { } post)
        {
            Context.SetTarget(RenderTargetId.CameraTarget, null);
            try { post(Context, _data); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        RunPasses(next, int.MaxValue);

        // Overlays come after the last pass and post-processing, so neither affects them.
        foreach (var overlay in cam.Stack)
        {
            if (!GameObject.Exists(overlay.GameObject) || !overlay.IsActiveAndEnabled || overlay.RenderType != CameraRenderType.Overlay) continue;
            Setup(overlay, backend, overlay: true);
            DrawStage(s_opaque, s_opaqueFilter);
            DrawStage(s_transparent, s_transparentFilter);
        }

        // Covers each queued pass, even one whose Execute threw, so that it can still release what
        // Configure set up.
        foreach (var (pass, _) in _ordered)
        {
            try
            {
                pass.FrameCleanup(_cleanup);
                Context.ExecuteCommandBuffer(_cleanup);
            }
            catch (Exception e) { EngineLog.LogException(e); }
            finally { _cleanup.Clear(); }
        }
        Context.ReleaseLeftoverTemporaries();
        if (camTarget != null)
        {
            // Copy first, then return: once back in the pool the target can be handed out again.
            Context.Present(camTarget);
            Pool.Return(camTarget, desc, FilterMode.Bilinear);
        }
        Context.CameraTarget = null;
    }

    /// <summary>
    /// Runs the sorted passes from the given index while their event is below the limit, and
    /// returns the index of the first one not run. A pass that throws counts as run.
    /// </summary>
    private int RunPasses(int from, int below)
    {
        var i = from;
        for (; i < _ordered.Count && (int)_ordered[i].Pass.Event < below; i++)
        {
            var pass = _ordered[i].Pass;
            try
            {
                // A feature may enqueue the same pass object every frame; without the reset, last
                // frame's target and clear colour would carry over.
                pass.ResetTarget();
                pass.Configure(_configure, _data.cameraData.TargetDescriptor);
                // Runs before the target is bound, since the pass may bind a temporary that these
                // commands create.
                Context.ExecuteCommandBuffer(_configure);
                Context.SetTarget(pass.ColorTarget, pass.ClearColor);
                pass.Execute(Context, _data);
            }
            catch (Exception e) { EngineLog.LogException(e); }
            finally { _configure.Clear(); }
        }
        return i;
    }

    private void DrawStage(DrawingSettings drawing, FilteringSettings filter)
    {
        // The pass before may have left its own target bound. The null clear keeps what is already
        // drawn.
        Context.SetTarget(RenderTargetId.CameraTarget, null);
        Context.DrawRenderers(_data.cullResults, drawing, filter);
    }
}
