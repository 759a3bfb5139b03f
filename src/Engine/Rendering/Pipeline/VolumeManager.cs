namespace Engine.Rendering.Pipeline;

/// <summary>The volumes in the scene and the stack they blend into, once a frame before the cameras draw.</summary>
public sealed class VolumeManager
{
    private static VolumeManager? s_instance;
    private readonly List<Volume> _volumes = new();

    public static VolumeManager Instance => s_instance ??= new VolumeManager();

    /// <summary>The global stack: passes may take components from it when they are built.</summary>
    public VolumeStack stack { get; private set; } = new();

    public IReadOnlyList<Volume> Volumes => _volumes;

    internal void Register(Volume v) { if (!_volumes.Contains(v)) _volumes.Add(v); }
    internal void Unregister(Volume v) => _volumes.Remove(v);

    /// <summary>Blends the stack from the enabled volumes, lowest priority first.</summary>
    public void Update(VolumeStack target)
    {
        _volumes.RemoveAll(v => !v.IsAlive);
        var ordered = _volumes.OrderBy(v => v.priority).ToList();
        target.Blend(ordered);
    }

    internal static void ResetForTests() => s_instance = null;
}
