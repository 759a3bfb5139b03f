using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// A named object of a scene with a transform and components. Once destroyed it reads as none:
/// test <see cref="IsAlive"/> (or <see cref="Exists"/>) rather than comparing with null.
/// </summary>
public sealed class GameObject : ISibling
{
    // Moves on with any change of an active flag, a parent or a destruction, so the cached
    // active-in-hierarchy flags are recomputed once each (ancestors first, memoised) at their next read.
    private static int s_activityEpoch = 1;
    private int _activeEpoch;
    private bool _activeInHierarchy;
    private bool _isDestroyed;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public GameObject(string name = "GameObject") : this(name, World.Current.ActiveScene) { }

    internal GameObject(string name, Scene? scene, bool register = true)
    {
        Name = name;
        Transform = new Transform(this);
        // A template read with no world (a tool's check) joins no world and has no id.
        var world = World.CurrentOrNull;
        InstanceId = world?.NextObjectId() ?? 0;
        if (register) (scene ?? (world ?? World.Current).ActiveScene).AddRoot(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }

    // A root's place among its scene's roots is kept on its transform, the one sibling slot it has.
    int ISibling.SiblingSlot { get => Transform.SiblingSlot; set => Transform.SiblingSlot = value; }
    public int InstanceId { get; internal set; }
    public string Tag { get; set; } = "Untagged";
    public Scene? Scene { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0-31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke();
        }
    }

    /// <summary>Raised after the layer changed (renderers keep theirs for the cameras' masks).</summary>
    internal event Action? LayerChanged;

    /// <summary>False once destroyed (at the end of the frame, or at once for immediate destroy).</summary>
    public bool IsAlive => !IsDestroyed;
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            ActivityChanged();
        }
    }
    internal bool DestroyPending { get; set; }

    /// <summary>Raised once when the object is destroyed, by any path (destroy, immediate destroy, scene unload, quit).</summary>
    public event Action<GameObject>? Destroyed;

    internal void RaiseDestroyed()
    {
        var handlers = Destroyed;
        Destroyed = null;
        if (handlers == null) return;
        try { handlers(this); }
        catch (Exception e) { Logging.EngineLog.LogException(e); }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            if (_activeEpoch != s_activityEpoch)
            {
                _activeInHierarchy = !_isDestroyed && _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
                _activeEpoch = s_activityEpoch;
            }
            return _activeInHierarchy;
        }
    }

    // 0 is what a new object holds, so the epoch skips it when it wraps.
    internal static void ActivityChanged()
    {
        if (++s_activityEpoch == 0) s_activityEpoch = 1;
    }

    /// <summary>Null-safe liveness test: false for null and for destroyed objects.</summary>
    public static bool Exists(GameObject? go) => go is { IsDestroyed: false };

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        ActivityChanged();
        HierarchyActiveMayHaveChanged(was);
    }

    /// <summary>Sets the flag with no steps; only for objects not yet wired into the lifecycle.</summary>
    internal void SetActiveRaw(bool value)
    {
        _activeSelf = value;
        ActivityChanged();
    }

    internal void HierarchyActiveMayHaveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        World.Current.Lifecycle.ActiveChanged(this, now);
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.MoveToScene(scene);
    }

    internal void SetSceneFromRoot(Scene scene) => MoveToScene(scene);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{Name}'");
        component.Attach(this);
        _components.Add(component);
        World.Current.Lifecycle.Added(component);
        return component;
    }

    internal void AddComponentNoLifecycle(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First match on this object or below it, depth-first pre-order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: walking the interface would allocate an enumerator per node.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Collects matches on this object and below it, depth-first pre-order, into <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.GetComponentsInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>First match on this object or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>An active object of the loaded scenes by name, or by path "a/b/c" from a root.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static void Destroy(GameObject? go) { if (go != null) World.Current.Destroy(go); }
    public static void Destroy(Component? c) { if (c != null) World.Current.Destroy(c); }
    public static void DestroyImmediate(GameObject? go) { if (go != null) World.Current.DestroyNow(go); }
    public static void DontDestroyOnLoad(GameObject go) => World.Current.KeepAcrossLoads(go);

    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false) =>
        World.Current.Instantiate(template, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var clone = World.Current.Instantiate(template, parent, false);
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        return clone;
    }

    public override string ToString() => IsDestroyed ? "null" : Name;
}
