using Engine.Logging;
using Engine.Platform;
using Engine.Scene;

/// <summary>The process-wide registry of debug panels, and the component whose destruction ends them.</summary>
public class DebugSystem : Behaviour
{
    public static float scale = 0.018f;

    private static readonly Dictionary<string, DebugObject> s_objects = new(StringComparer.Ordinal);
    private static DebugObject[] s_snapshot = Array.Empty<DebugObject>();
    private static bool s_showEnable;

    public static int Size => (int)(scale * Screen.WindowHeight);

    internal static IReadOnlyList<DebugObject> Snapshot => s_snapshot;
    internal static bool ShowEnable => s_showEnable;

    public static DebugObject Add(string name, Type type)
    {
        if (s_objects.TryGetValue(name, out var existing)) return existing;
        if (!typeof(DebugObject).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a debug panel type", nameof(type));
        var panel = (DebugObject)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"{type.FullName} cannot be created", nameof(type)));
        panel.Init(name);
        s_objects[name] = panel;
        s_snapshot = s_objects.Values.ToArray();
        return panel;
    }

    public static DebugObject? Get(string name) => s_objects.TryGetValue(name, out var o) ? o : null;

    public static void Remove(string name)
    {
        if (!s_objects.TryGetValue(name, out var panel))
        {
            EngineLog.LogError(string.Format("Can't find out debug:{0}.", name));
            return;
        }
        panel.OnDestroy();
        s_objects.Remove(name);
        s_snapshot = s_objects.Values.ToArray();
    }

    public static void SetShowEnable(bool enable) => s_showEnable = enable;

    protected override void OnDestroy()
    {
        var panels = s_snapshot;
        // Forget the snapshot too, so a later destruction does not end the same panels again.
        s_snapshot = Array.Empty<DebugObject>();
        s_objects.Clear();
        foreach (var p in panels) p.OnDestroy();
    }

    internal static void ResetForTests()
    {
        s_objects.Clear();
        s_snapshot = Array.Empty<DebugObject>();
        s_showEnable = false;
        scale = 0.018f;
    }
}
