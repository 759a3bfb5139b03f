/*
 * Keeps named debug panels in a per-world registry and runs their life cycle. Add creates a panel,
 * initialises it and stores it; Remove, or the destruction of this component, calls the panel's
 * OnDestroy. Add and Remove replace the Snapshot array instead of editing it, so code looping over
 * an earlier snapshot is not disturbed.
 */
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;

/// <summary>The registry of debug panels (the current world's), and the component whose destruction ends them.</summary>
public class DebugSystem : Behaviour
{
    private sealed class Registry
    {
        public float Scale = 0.018f;
        public readonly Dictionary<string, DebugObject> Objects = new(StringComparer.Ordinal);
        public DebugObject[] Snapshot = Array.Empty<DebugObject>();
        public bool ShowEnable;
    }

    private static readonly PerWorld<Registry> s_registry = new(() => new Registry());
    private static Registry R => s_registry.Value;

    public static float scale
    {
        // Reading does not create a registry: with none yet, the default comes back, and it must
        // match the one in Registry.
        get => s_registry.ValueOrNull?.Scale ?? 0.018f;
        set => R.Scale = value;
    }

    public static int Size => (int)(scale * Screen.WindowHeight);

    internal static IReadOnlyList<DebugObject> Snapshot => R.Snapshot;
    internal static bool ShowEnable => R.ShowEnable;

    public static DebugObject Add(string name, Type type)
    {
        var r = R;
        // A name already taken returns its panel whatever type is asked for, and Init is not run
        // again.
        if (r.Objects.TryGetValue(name, out var existing)) return existing;
        if (!typeof(DebugObject).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a debug panel type", nameof(type));
        // Non-public constructors are accepted because DebugObject's own is protected.
        var panel = (DebugObject)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"{type.FullName} cannot be created", nameof(type)));
        // Initialised before it is stored: if OnInit throws, the name stays free.
        panel.Init(name);
        r.Objects[name] = panel;
        r.Snapshot = r.Objects.Values.ToArray();
        return panel;
    }

    public static DebugObject? Get(string name) => R.Objects.TryGetValue(name, out var o) ? o : null;

    public static void Remove(string name)
    {
        var r = R;
        if (!r.Objects.TryGetValue(name, out var panel))
        {
            EngineLog.LogError(string.Format("Can't find out debug:{0}.", name));
            return;
        }
        panel.OnDestroy();
        r.Objects.Remove(name);
        r.Snapshot = r.Objects.Values.ToArray();
    }

    public static void SetShowEnable(bool enable) => R.ShowEnable = enable;

    protected override void OnDestroy()
    {
        var r = R;
        var panels = r.Snapshot;
        // Forget the snapshot too, so a later destruction does not end the same panels again.
        r.Snapshot = Array.Empty<DebugObject>();
        r.Objects.Clear();
        // Panels end after the registry is emptied, so a panel that looks itself up here finds
        // nothing.
        foreach (var p in panels) p.OnDestroy();
    }
}
