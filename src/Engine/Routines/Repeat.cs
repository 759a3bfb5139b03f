using System.Collections;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>A call repeated every so many seconds of game time, owned by a behaviour (it stops with the owner's routines).</summary>
public static class Repeat
{
    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds (at once when 0), then every <paramref name="interval"/>.</summary>
    public static Routine Every(Behaviour owner, float delay, float interval, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "interval must be positive");
        return owner.StartRoutine(Run(delay, interval, action));
    }

    private static IEnumerator Run(float delay, float interval, Action action)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        var wait = new WaitSeconds(interval);
        while (true)
        {
            action();
            yield return wait;
        }
    }
}
