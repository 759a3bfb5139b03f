/*
 * Finds by reflection which frame steps a component type overrides, and keeps the answer per type
 * so later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

[Flags]
internal enum StepMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Gui = 4,
    Quit = 8,
}

internal static class StepMaskCache
{
    private static readonly ConcurrentDictionary<Type, StepMask> s_cache = new();

    /// <summary>
    /// Threads racing on a new type may both compute, with equal results.
    /// </summary>
    public static StepMask For(Type type) => s_cache.GetOrAdd(type, Compute);

    private static StepMask Compute(Type type)
    {
        var mask = StepMask.None;
        if (Overrides(type, "OnUpdate")) mask |= StepMask.Update;
        if (Overrides(type, "OnLateUpdate")) mask |= StepMask.LateUpdate;
        if (Overrides(type, "OnGui")) mask |= StepMask.Gui;
        if (Overrides(type, "OnQuit")) mask |= StepMask.Quit;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        // Yields the most derived version, so an override inherited from an intermediate class
        // counts; overloads sharing the name would throw.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
    }
}
