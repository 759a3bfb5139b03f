/*
 * Applies a grading material to the camera's colour image when post-processing and the grading
 * volume are both on. The constructor looks up the volume component and the texture id, Configure
 * fills in a missing material, and Execute records the work into a pooled command buffer. That
 * work draws the image through the material into a temporary target and copies the result back.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

/// <summary>
/// Recolours the camera image with a full-screen grading material that reads the image as "_MainTex" and
/// "CameraTarget" (and the light buffer as "LightRT"), through a temporary target copied back.
/// </summary>
public class RenderColorGradingPass : RenderPass
{
    private readonly string profileTag = "RenderColorGradingPass";
    private readonly ProfilingSampler m_ProfilingSampler;
    private Material? m_GradingMaterial;
    // The stack keeps one component per type for its life, so this one sees every frame's blend.
    private readonly CustomColorGradingVolume? m_colorGradingData;
    private RenderTargetId m_CameraTargetIdentifier;
    private readonly int m_TempTextureId;
    private readonly RenderTargetId m_TempTextureIdentifier;

    public RenderColorGradingPass(RenderPassEvent renderPassEvent, Material? mat)
    {
        Event = renderPassEvent;
        m_GradingMaterial = mat;
        m_ProfilingSampler = new ProfilingSampler(profileTag);
        m_TempTextureId = ShaderIds.PropertyToId("_TempColorGradingTexture");
        m_TempTextureIdentifier = m_TempTextureId;
        m_colorGradingData = VolumeManager.Instance.stack.GetComponent<CustomColorGradingVolume>();
    }

    public Material? gradingMaterial => m_GradingMaterial;
    public ProfilingSampler profilingSampler => m_ProfilingSampler;

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        // A material given to the constructor wins. Otherwise the volume's is taken once one is
        // present, and then kept for later frames.
        if (m_GradingMaterial == null && m_colorGradingData != null) m_GradingMaterial = m_colorGradingData.colorGradingmat.value;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        // Checked before a buffer is taken from the pool, so leaving here has nothing to give
        // back.
        if (!renderingData.cameraData.PostProcessingEnabled || m_colorGradingData == null
            || !(m_colorGradingData.active && m_colorGradingData.IsActive()) || m_GradingMaterial == null) return;
        var cmd = CommandBufferPool.Get(profileTag);
        using (new ProfilingScope(cmd, m_ProfilingSampler))
        {
            var camera = renderingData.cameraData;
            m_CameraTargetIdentifier = renderingData.renderer.cameraColorTarget;
            // The full-screen draw needs neither depth nor multisampling, so the copy of the
            // camera's descriptor drops both.
            var desc = camera.TargetDescriptor with { DepthBufferBits = 0, MsaaSamples = 1 };
            cmd.GetTemporaryRT(m_TempTextureId, desc, FilterMode.Bilinear);
            cmd.SetGlobalTexture("_MainTex", m_CameraTargetIdentifier);
            cmd.SetGlobalTexture("CameraTarget", m_CameraTargetIdentifier);
            // The material samples the camera image, so it draws elsewhere: a target should not be
            // read while it is being written.
            cmd.SetRenderTarget(m_TempTextureIdentifier);
            // Identity matrices leave the full-screen mesh's positions untransformed; the camera's
            // own matrices are put back after the draw for whatever renders next.
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            cmd.DrawMesh(Mesh.FullScreen, Matrix4x4.Identity, m_GradingMaterial, 0, 0);
            cmd.SetViewProjectionMatrices(camera.ViewMatrix, camera.ProjectionMatrix);
            cmd.Blit(m_TempTextureIdentifier, m_CameraTargetIdentifier);
            cmd.ReleaseTemporaryRT(m_TempTextureId);
        }
        // Runs after the profiling scope has closed, so its end is recorded too, and before the
        // buffer returns to the pool.
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
