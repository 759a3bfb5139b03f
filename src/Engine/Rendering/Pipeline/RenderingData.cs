using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>What a pass may know about the camera being drawn.</summary>
public sealed class CameraData
{
    public Camera Camera { get; internal set; } = null!;
    public bool PostProcessingEnabled { get; internal set; }
    public bool IsOverlay { get; internal set; }
    public RenderTextureDescriptor TargetDescriptor { get; internal set; }
    public CameraView View { get; internal set; }
    public Matrix4x4 ViewMatrix { get; internal set; }
    public Matrix4x4 ProjectionMatrix { get; internal set; }
}

/// <summary>Per camera and frame: the camera, what it culled, and the renderer that runs its passes.</summary>
public sealed class RenderingData
{
    public CameraData cameraData { get; } = new();
    public CullingResults cullResults { get; } = new();
    public CameraRenderer renderer { get; internal set; } = null!;
}
