using Engine.Logging;
using Engine.Scene;

namespace Tarnwork;

/// <summary>
/// A component with one instance: the first active one in the loaded scenes (creation order), or one
/// added to an object named after the type, made if missing. Only an object that <see cref="Instance"/>
/// equips itself is kept across scene loads. Main thread only.
/// </summary>
public abstract class TovelSingleton<T> : Behaviour where T : TovelSingleton<T>
{
    private static T? s_Instatnce;

    public static T Instance
    {
        get
        {
            if (s_Instatnce != null && s_Instatnce.IsAlive) return s_Instatnce;
            s_Instatnce = null;
            var world = World.Current;
            var found = world.FindComponents<T>();
            if (found.Count > 0)
            {
                s_Instatnce = found[0];
                // The duplicate is reported, neither used nor destroyed.
                if (found.Count > 1) EngineLog.LogError("More than 1!");
                return s_Instatnce;
            }
            var name = typeof(T).Name;
            var holder = world.Find(name) ?? world.CreateObject(name);
            s_Instatnce = (T)holder.AddComponent(typeof(T));
            GameObject.DontDestroyOnLoad(holder);
            return s_Instatnce;
        }
    }
}
