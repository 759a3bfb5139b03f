namespace Engine.Scene;

/// <summary>An event placed on a clip: at a time, the named method of the object's receivers with one argument.</summary>
public sealed class ClipEvent
{
    public float Time;
    public string FunctionName = "";
    public int IntParameter;
    public float FloatParameter;
    public string StringParameter = "";
}

/// <summary>
/// Delivers clip events to receiver components by method name. Only methods registered here can be
/// reached: clips come with downloaded content, so a name must never pick an arbitrary public method.
/// </summary>
public static class AnimationEvents
{
    private static readonly Dictionary<(Type, string), Action<Component, ClipEvent>> s_receivers = new();
    private static readonly object s_lock = new();

    /// <summary>Lets clips call <paramref name="method"/> on components of type <typeparamref name="T"/> (and derived types).</summary>
    public static void Register<T>(string method, Action<T, ClipEvent> call) where T : Component
    {
        lock (s_lock) s_receivers[(typeof(T), method)] = (c, e) => call((T)c, e);
    }

    /// <summary>
    /// Calls the event's method on every receiver component of the object. A failure inside a receiver, or
    /// a name no receiver on the object knows, is logged as an error; the next receiver still runs.
    /// </summary>
    public static int Send(GameObject target, ClipEvent e)
    {
        var called = 0;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsAlive || !c.Enabled) continue;
            var call = Find(c.GetType(), e.FunctionName);
            if (call == null) continue;
            called++;
            try { call(c, e); }
            catch (Exception ex)
            {
                Logging.EngineLog.LogError($"animation event '{e.FunctionName}' on '{target.Name}' failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        if (called == 0) Logging.EngineLog.LogError($"animation event '{e.FunctionName}' on '{target.Name}' has no receiver");
        return called;
    }

    private static Action<Component, ClipEvent>? Find(Type type, string method)
    {
        lock (s_lock)
        {
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                if (s_receivers.TryGetValue((t, method), out var call)) return call;
        }
        return null;
    }
}
