using Engine.Scene;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// A scene volume: its profile's values count with its weight, volumes of higher priority last. Only global
/// volumes exist here: every camera is inside every volume.
/// </summary>
public class Volume : Behaviour
{
    public bool isGlobal = true;
    public float priority;
    public float weight = 1f;
    public VolumeProfile? profile;

    protected internal override void OnEnable() => VolumeManager.Instance.Register(this);
    protected internal override void OnDisable() => VolumeManager.Instance.Unregister(this);
}
