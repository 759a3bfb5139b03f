namespace Engine.Rendering.Pipeline;

/// <summary>
/// The blended values for a frame, one component per type. A component asked for once stays the same
/// object for the stack's life, so holders of it see every later blend.
/// </summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, (VolumeComponent Blended, VolumeComponent Defaults)> _components = new();

    public T GetComponent<T>() where T : VolumeComponent, new()
    {
        if (_components.TryGetValue(typeof(T), out var e)) return (T)e.Blended;
        var blended = new T { active = false };
        _components[typeof(T)] = (blended, new T());
        return blended;
    }

    internal void Blend(IReadOnlyList<Volume> volumes)
    {
        foreach (var (blended, defaults) in _components.Values) blended.ResetTo(defaults);
        for (var k = 0; k < volumes.Count; k++)
        {
            var v = volumes[k];
            if (v.profile == null || v.weight <= 0 || !v.IsActiveAndEnabled) continue;
            var components = v.profile.components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.active) continue;
                if (!_components.TryGetValue(c.GetType(), out var e))
                {
                    var created = (VolumeComponent)Activator.CreateInstance(c.GetType())!;
                    e = (created, (VolumeComponent)Activator.CreateInstance(c.GetType())!);
                    created.ResetTo(e.Defaults);
                    _components[c.GetType()] = e;
                }
                e.Blended.BlendFrom(c, v.weight);
            }
        }
    }
}
