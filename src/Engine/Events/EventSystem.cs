using Engine.Logging;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Events;

/// <summary>
/// Routes pointer and navigation input to UI objects once a frame, in the input phase right after the
/// input snapshot. Holds the selection and asks every enabled raycaster what is under a pointer.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>A world's event systems and raycasters; made at the first one, which hooks the world's input phase.</summary>
    private sealed class Routing
    {
        public Routing(World world)
        {
            UiSystem.Ensure();
            world.Hook(FramePhase.Input, RunFrame);
        }

        public readonly List<EventSystem> Systems = new();
        public readonly List<Raycaster> Raycasters = new();
    }

    private static readonly PerWorld<Routing> s_routing = new(world => new Routing(world));

    internal static List<Raycaster> Raycasters => s_routing.Value.Raycasters;
    private bool _selecting;
    private GameObject? _selected;

    public static EventSystem? Current
    {
        get
        {
            if (s_routing.Existing is not { } routing) return null;
            foreach (var s in routing.Systems) if (s.IsActiveAndEnabled) return s;
            return null;
        }
    }

    /// <summary>Pixels a pointer must move after a press before a drag begins.</summary>
    public int DragThresholdPx = 10;
    public bool SendNavigationEvents = true;
    public GameObject? FirstSelected;

    public GameObject? CurrentSelected => GameObject.Exists(_selected) ? _selected : null;
    public InputModule? CurrentModule { get; private set; }
    public bool AlreadySelecting => _selecting;

    /// <summary>Changes the selection: the old object is told it was deselected, then the new one that it is selected.</summary>
    public void SetSelected(GameObject? go, EventData? data = null)
    {
        if (_selecting)
        {
            EngineLog.LogError($"selecting '{go?.Name}' while already selecting an object");
            return;
        }
        if (!GameObject.Exists(go)) go = null;
        if (ReferenceEquals(go, CurrentSelected)) return;
        _selecting = true;
        try
        {
            data ??= new EventData(this);
            EventRouter.Execute(CurrentSelected, data, EventRouter.Deselect);
            _selected = go;
            EventRouter.Execute(go, data, EventRouter.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>Every hit under the pointer, topmost first: by canvas mode, sorting layer, order, then drawing order.</summary>
    public void RaycastAll(PointerData data, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var r in Raycasters.ToArray())
            if (r.IsActiveAndEnabled) r.Raycast(data, results);
        results.Sort(static (a, b) =>
        {
            var ka = a.Module!.SortKey; var kb = b.Module!.SortKey;
            var d = kb.Group.CompareTo(ka.Group);
            if (d == 0) d = kb.LayerRank.CompareTo(ka.LayerRank);
            if (d == 0) d = kb.Order.CompareTo(ka.Order);
            if (d == 0) d = Hierarchy.Compare(b.Object!.Transform, a.Object!.Transform);
            return d;
        });
        for (var i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }

    /// <summary>
    /// The per-frame step: picks the first enabled input module on this object (a forced one before the
    /// others) and runs it.
    /// </summary>
    public virtual void Tick()
    {
        if (CurrentModule == null || !CurrentModule.IsActiveAndEnabled)
        {
            CurrentModule = null;
            foreach (var c in GameObject.Components)
            {
                if (c is not InputModule m || !m.IsActiveAndEnabled) continue;
                CurrentModule ??= m;
                if (m.ForceModuleActive) { CurrentModule = m; break; }
            }
            if (CurrentModule == null) return;
        }
        CurrentModule.Process();
    }

    protected internal override void OnEnable()
    {
        s_routing.Value.Systems.Add(this);
    }

    protected internal override void OnFirstFrame()
    {
        if (FirstSelected != null) SetSelected(FirstSelected);
    }

    protected internal override void OnDisable()
    {
        s_routing.Value.Systems.Remove(this);
    }

    internal static void Ensure() => _ = s_routing.Value;

    private static void RunFrame()
    {
        var es = Current;
        if (es == null) return;
        es.Tick();
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        CurrentModule = null;
        _selected = null;
        _selecting = false;
    }
}

/// <summary>Turns the frame's input into events; the event system runs the first enabled one on its object.</summary>
public abstract class InputModule : Behaviour
{
    protected EventSystem? EventSystem => GameObject.GetComponent<EventSystem>();

    /// <summary>Picked before the other enabled modules of its event system; off by default.</summary>
    public bool ForceModuleActive;

    public abstract void Process();
}
