/*
 * Renders light shapes into a target of their own for other shaders to sample. The constructor
 * fixes the filter, the sorting and the shader pass name; each frame Configure requests the target
 * and its clear colour, Execute draws into it, and FrameCleanup gives it back. Drawing depends on
 * the same post-processing and volume switches as the colour grading pass.
 */
using Engine.Rendering;
using Engine.Rendering.Pipeline;

/// <summary>
/// Draws the light shapes (renderers with a "RenderLight" pass, transparent queue, in the layer mask) into
/// a temporary target "LightRT" the size of the camera image, cleared to opaque black; shaders read it
/// as the global texture "LightRT" until the frame's cleanup releases it.
/// </summary>
public class RenderLightPass : RenderPass
{
    /// <summary>
    /// Names the pooled command buffer; the profiling sampler takes the tag passed to the
    /// constructor instead.
    /// </summary>
    private readonly string m_profileTag = "RenderLightPass";
    private readonly List<string> m_shaderTag = new();
    private readonly int m_layerMask;
    private readonly ProfilingSampler m_profileSampler;
    private readonly RenderTargetHandle m_targetHandle;
    private readonly FilteringSettings m_FilteringSettings;
    private readonly DrawingSettings m_drawing;
    public Material? overrideMaterial;

    public RenderLightPass(string profileTag, RenderPassEvent renderPassEvent, string shaderTags, int layerMask)
    {
        Event = renderPassEvent;
        m_shaderTag.Add(shaderTags);
        m_layerMask = layerMask;
        m_FilteringSettings = new FilteringSettings(RenderQueueRange.Transparent, layerMask, uint.MaxValue) { excludeMotionVectorObjects = false };
        m_profileSampler = new ProfilingSampler(profileTag);
        m_targetHandle = new RenderTargetHandle("LightRT");
        m_drawing = new DrawingSettings(SortingCriteria.CommonTransparent, m_shaderTag.ToArray());
    }

    public int layerMask => m_layerMask;
    public ProfilingSampler profilingSampler => m_profileSampler;

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        cmd.GetTemporaryRT(m_targetHandle.Id, cameraTextureDescriptor);
        ConfigureTarget(m_targetHandle.Identifier);
        ConfigureClear(new Color(0, 0, 0, 1));
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var volume = VolumeManager.Instance.stack.GetComponent<CustomColorGradingVolume>();
        // Skips only the drawing. Configure has already requested the target, and FrameCleanup
        // releases it either way.
        if (!renderingData.cameraData.PostProcessingEnabled || !(volume.active && volume.IsActive())) return;
        var cmd = CommandBufferPool.Get(m_profileTag);
        using (new ProfilingScope(cmd, m_profileSampler))
        {
            // DrawRenderers goes to the context, not into this buffer, so the opening of the
            // profiling scope must be submitted first to come before the draws. Clearing then
            // keeps the second submission from repeating it.
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            // Copied on each run, so a change to the public field takes effect at the next draw.
            m_drawing.OverrideMaterial = overrideMaterial;
            context.DrawRenderers(renderingData.cullResults, m_drawing, m_FilteringSettings);
        }
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>
    /// Pairs with the request in Configure; releasing earlier would take the texture from shaders
    /// that still read it.
    /// </summary>
    public override void FrameCleanup(CommandBuffer cmd) => cmd.ReleaseTemporaryRT(m_targetHandle.Id);
}
