namespace Engine.Scene;

/// <summary>Template-to-clone mapping of one instantiate, for remapping references inside the copied hierarchy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object template, object clone) => _map[template] = clone;

    /// <summary>The clone of a part of the template, or the value itself when it lies outside the template.</summary>
    public T Map<T>(T value) where T : class => value != null && _map.TryGetValue(value, out var c) ? (T)c : value!;
}
