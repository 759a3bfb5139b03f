/*
 * Collects the components a volume feeds into the stack's blend. Lookups match by type, so asking
 * for a base class also finds a derived component.
 */
namespace Engine.Rendering.Pipeline;

/// <summary>The volume components one volume carries, at most one of each type.</summary>
public sealed class VolumeProfile
{
    private readonly List<VolumeComponent> _components = new();

    public IReadOnlyList<VolumeComponent> components => _components;

    public T Add<T>(bool overrides = false) where T : VolumeComponent, new()
    {
        if (Has<T>()) throw new InvalidOperationException($"the profile already holds a {typeof(T).Name}");
        var c = new T();
        // Blending skips parameters whose override is off, so without this flag a new component
        // contributes no values until its parameters are overridden individually.
        if (overrides) foreach (var p in c.parameters) p.overrideState = true;
        _components.Add(c);
        return c;
    }

    public bool Has<T>() where T : VolumeComponent => _components.Any(c => c is T);

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        component = _components.OfType<T>().FirstOrDefault()!;
        return component != null;
    }

    public void Remove<T>() where T : VolumeComponent => _components.RemoveAll(c => c is T);
}
