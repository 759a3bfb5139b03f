namespace Engine.Scene;

/// <summary>
/// Base of everything attached to a scene object. Lifecycle steps run on the main thread:
/// <see cref="OnCreate"/> and <see cref="OnEnable"/> inside add-component or activation,
/// <see cref="OnFirstFrame"/> at the next update phase, then <see cref="OnUpdate"/>,
/// <see cref="OnLateUpdate"/>, <see cref="OnGui"/> each frame; <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> at the end of the frame of a destroy; <see cref="OnQuit"/> on quit.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => GameObject.Transform;
    public string Name => _gameObject?.Name ?? "";

    /// <summary>False once the component or its object was destroyed.</summary>
    public bool IsAlive => !IsDestroyed && _gameObject is { IsDestroyed: false };
    public bool IsDestroyed { get; internal set; }

    /// <summary>Null-safe liveness test.</summary>
    public static bool Exists(Component? c) => c is { IsAlive: true };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && !IsDestroyed) World.Current.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && GameObject.ActiveInHierarchy && Created;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnableRaised { get; set; }
    internal bool StartQueued { get; set; }
    /// <summary>Creation number: unique and rising for the whole run, 64-bit so it never wraps.</summary>
    internal long Order { get; set; }
    internal StepSlots Slots;

    internal void Attach(GameObject go) => _gameObject = go;
    internal void SetEnabledRaw(bool value) => _enabled = value;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnQuit() { }

    /// <summary>Which steps this type overrides, so the loop visits only what has work.</summary>
    internal StepMask Steps => StepMaskCache.For(GetType());

    /// <summary>
    /// Copies this component's state into a fresh clone. The default is a field-by-field copy; a type with
    /// mutable collections or references inside its hierarchy overrides <see cref="OnCloned"/> to deepen it.
    /// </summary>
    internal Component CloneFor(GameObject target, CloneMap map)
    {
        var clone = (Component)MemberwiseClone();
        clone._gameObject = target;
        clone.IsDestroyed = false;
        clone.Created = clone.Started = clone.EnableRaised = clone.StartQueued = false;
        clone.Slots = default;
        clone.ResetEngineState();
        map.Add(this, clone);
        return clone;
    }

    /// <summary>Engine-held per-instance state (routines, registrations) that a clone must not share.</summary>
    internal virtual void ResetEngineState() { }

    /// <summary>Called on the clone after the whole hierarchy was copied; <paramref name="map"/> maps template parts to clone parts.</summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    public override string ToString() => IsAlive ? $"{Name} ({GetType().Name})" : "null";
}
