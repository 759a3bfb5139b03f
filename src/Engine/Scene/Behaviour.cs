using System.Collections;
using Engine.Routines;

namespace Engine.Scene;

/// <summary>A component that can run routines. Its routines stop when it is disabled, deactivated or destroyed.</summary>
public abstract class Behaviour : Component
{
    private List<Routine>? _routines;

    /// <summary>Starts a routine; its first step runs inside this call, as a routine's first step should.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (!IsAlive || !GameObject.ActiveInHierarchy)
        {
            Logging.EngineLog.LogError($"routine cannot start on inactive or destroyed '{Name}'");
            r.Stop();
            return r;
        }
        (_routines ??= new()).Add(r);
        World.Current.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        var copy = _routines.ToArray();
        _routines.Clear();
        foreach (var r in copy) r.Stop();
    }

    internal void RoutineEnded(Routine r) => _routines?.Remove(r);

    internal override void ResetEngineState() => _routines = null;
}
