using System.Numerics;

namespace Engine.Rendering.Pipeline;

public enum RenderQueueType { Opaque, Transparent }

/// <summary>Which objects a feature's pass draws: queue type, layer mask and extra pass names, as features store them.</summary>
public sealed class ObjectFilterSettings
{
    public RenderQueueType RenderQueueType = RenderQueueType.Opaque;
    /// <summary>All layers unless narrowed.</summary>
    public int LayerMask = -1;
    public string[] PassNames = Array.Empty<string>();
}

/// <summary>A camera override a feature may apply while its pass draws.</summary>
public sealed class CameraOverrideSettings
{
    public bool overrideCamera;
    public bool restoreCamera = true;
    public Vector4 offset;
    public float cameraFieldOfView = 60f;
}
