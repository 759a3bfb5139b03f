namespace Engine.Rendering.Pipeline;

/// <summary>
/// The volumes in the scene and the stack they blend into, once a frame before the cameras draw. One per
/// world, made at first use.
/// </summary>
public sealed class VolumeManager
{
    private readonly List<Volume> _volumes = new();
    private readonly List<Volume> _ordered = new();

    /// <summary>The current world's.</summary>
    public static VolumeManager Instance => Scene.World.Current.Volumes;

    /// <summary>The global stack: passes may take components from it when they are built.</summary>
    public VolumeStack stack { get; private set; } = new();

    public IReadOnlyList<Volume> Volumes => _volumes;

    internal void Register(Volume v) { if (!_volumes.Contains(v)) _volumes.Add(v); }
    internal void Unregister(Volume v) => _volumes.Remove(v);

    /// <summary>Blends the stack from the enabled volumes, lowest priority first.</summary>
    public void Update(VolumeStack target)
    {
        _volumes.RemoveAll(static v => !v.IsAlive);
        _ordered.Clear();
        // Insertion keeps volumes of equal priority in the order they were enabled.
        foreach (var v in _volumes)
        {
            var i = _ordered.Count;
            while (i > 0 && _ordered[i - 1].priority > v.priority) i--;
            _ordered.Insert(i, v);
        }
        target.Blend(_ordered);
    }
}
