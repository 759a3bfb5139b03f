namespace Engine.Rendering.Pipeline;

/// <summary>
/// A step a feature adds to a camera's frame. The pipeline calls, in turn for each enqueued pass:
/// <see cref="Configure"/> (set up targets, record into a fresh command buffer), then <see cref="Execute"/>
/// with the pass's colour target bound; once the camera is done, <see cref="FrameCleanup"/>.
/// </summary>
public abstract class RenderPass
{
    public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Where <see cref="Execute"/> draws; the camera's colour target unless configured.</summary>
    public RenderTargetId ColorTarget { get; private set; } = RenderTargetId.CameraTarget;
    public Color? ClearColor { get; private set; }

    protected void ConfigureTarget(RenderTargetId target) => ColorTarget = target;
    protected void ConfigureClear(Color color) => ClearColor = color;

    internal void ResetTarget()
    {
        ColorTarget = RenderTargetId.CameraTarget;
        ClearColor = null;
    }

    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) { }

    public abstract void Execute(RenderContext context, RenderingData renderingData);

    public virtual void FrameCleanup(CommandBuffer cmd) { }
}

/// <summary>A pipeline extension: builds its passes in <see cref="Create"/> and adds them to each camera's frame.</summary>
public abstract class RendererFeature
{
    public string name { get; set; } = "";
    public bool isActive { get; set; } = true;

    /// <summary>Called when the feature joins the pipeline and whenever its settings change.</summary>
    public abstract void Create();

    /// <summary>Called once per camera and frame.</summary>
    public abstract void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData);
}

/// <summary>Runs one camera's frame; features enqueue their passes on it.</summary>
public sealed class CameraRenderer
{
    internal readonly List<RenderPass> Queue = new();

    public RenderTargetId cameraColorTarget => RenderTargetId.CameraTarget;

    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        Queue.Add(pass);
    }

    public IReadOnlyList<RenderPass> EnqueuedPasses => Queue;
}
