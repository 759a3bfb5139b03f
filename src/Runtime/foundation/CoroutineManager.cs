using System.Collections;
using Engine.Routines;
using Tarnwork;

/// <summary>Runs routines for code without a component of its own, and delayed calls after game-time seconds.</summary>
public sealed class CoroutineManager : TovelSingleton<CoroutineManager>
{
    public delegate void Fun(object info);

    public Routine Add(IEnumerator routine) => StartRoutine(routine);

    /// <summary>Calls <paramref name="fun"/> after <paramref name="time"/> scaled seconds, always on a later frame; it cannot be stopped.</summary>
    public void Add(float time, Fun fun, object info) => StartRoutine(Delayed(time, fun, info));

    public void Remove(Routine? routine) => StopRoutine(routine);

    private static IEnumerator Delayed(float time, Fun? fun, object info)
    {
        yield return new WaitSeconds(time);
        fun?.Invoke(info);
    }
}
