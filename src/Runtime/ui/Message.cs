using System.Collections;
using Engine.Routines;
using Engine.Scene;

/// <summary>Kept across scene loads; beats <see cref="heartBeatRepeat"/> right after creation and then every <see cref="heartIntervalTime"/> seconds.</summary>
public sealed class Message : TovelBehaviourEventTrigger
{
    public Action? heartBeatRepeat;
    public float heartIntervalTime = 10;

    private float _interval;
    private Routine? _beat;

    protected override void OnCreate()
    {
        onAwake?.Invoke();
        GameObject.DontDestroyOnLoad(GameObject);
        _interval = heartIntervalTime;
        // A period of 0 or less would beat every frame for ever.
        if (!(_interval > 0))
        {
            Log.Error("Message '" + Name + "': heartIntervalTime must be above 0, no heartbeat is started");
            return;
        }
        StartBeat(first: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Routines end when their owner is disabled; the heartbeat goes on once it is back.
        if (_beat is { IsDone: true }) StartBeat(first: false);
    }

    public void heartBeat() => heartBeatRepeat?.Invoke();

    private void StartBeat(bool first)
    {
        if (GameObject.ActiveInHierarchy) _beat = StartRoutine(Beat(first));
    }

    private IEnumerator Beat(bool first)
    {
        // The first beat comes on the next frame, so a handler set right after the component is added hears it.
        if (first) yield return null;
        else yield return new WaitSeconds(_interval);
        var wait = new WaitSeconds(_interval);
        while (true)
        {
            heartBeat();
            yield return wait;
        }
    }
}
