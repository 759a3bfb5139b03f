using Engine.Logging;
using Engine.Scene;

namespace Tarnwork;

/// <summary>
/// A component with one instance: the first active one in the loaded scenes (creation order), or one
/// added to an object named after the type, made if missing. Only an object that <see cref="Instance"/>
/// equips itself is kept across scene loads. Main thread only; the instance found is the current world's.
/// </summary>
public abstract class TovelSingleton<T> : Behaviour where T : TovelSingleton<T>
{
    private sealed class Found { public T? Instance; }

    private static readonly PerWorld<Found> s_found = new(() => new Found());

    public static T Instance
    {
        get
        {
            var kept = s_found.Value;
            if (kept.Instance is { IsAlive: true } alive) return alive;
            kept.Instance = null;
            var world = World.Current;
            var found = world.FindComponents<T>();
            if (found.Count > 0)
            {
                kept.Instance = found[0];
                // The duplicate is reported, neither used nor destroyed.
                if (found.Count > 1) EngineLog.LogError("More than 1!");
                return kept.Instance;
            }
            var name = typeof(T).Name;
            var holder = world.Find(name) ?? world.CreateObject(name);
            kept.Instance = (T)holder.AddComponent(typeof(T));
            GameObject.DontDestroyOnLoad(holder);
            return kept.Instance;
        }
    }
}
