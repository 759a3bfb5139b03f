using Engine.Logging;

namespace Engine.Scene;

/// <summary>
/// Runs the creation, enable, first-frame, disable and destruction steps, and keeps the lists the
/// frame loop visits (in creation order). Step failures are logged and never escape.
/// </summary>
internal sealed class Lifecycle
{
    private long _nextOrder;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startScratch = new();

    // The numbers are each list's place in Component.Slots.
    public readonly StepList Updating = new(0);
    public readonly StepList Late = new(1);
    public readonly StepList Gui = new(2);
    public readonly StepList Quitting = new(3);

    public int PendingStarts => _pendingStart.Count;

    public void Added(Component c)
    {
        c.Order = _nextOrder++;
        if (!c.GameObject.ActiveInHierarchy) return; // creation waits for the first activation
        Create(c);
        if (c.Enabled && c.IsAlive) Enable(c);
    }

    /// <summary>Gives a cloned component its place in the order without running steps.</summary>
    public void Register(Component c) => c.Order = _nextOrder++;

    public void ActiveChanged(GameObject go, bool nowActive)
    {
        // Snapshot: steps may add or remove components and children. The copies live in rented buffers,
        // so turning an object on or off allocates nothing. A step that turned the object over again has
        // run the walk for the new state, which covers what this one has not reached, so this one stops.
        var components = Copy(go.Components, out var nc);
        for (var i = 0; i < nc; i++)
        {
            var c = components[i];
            if (go.ActiveInHierarchy != nowActive) break;
            if (c.IsDestroyed) continue;
            if (nowActive)
            {
                if (!c.Created) Create(c);
                if (c.Enabled && !c.EnableRaised && c.IsAlive && go.ActiveInHierarchy) Enable(c);
            }
            else
            {
                // Routines stop with their object's deactivation; disabling the component alone keeps them.
                if (c is Behaviour b) b.StopAllRoutines();
                if (c.EnableRaised) Disable(c);
            }
        }
        GiveBack(components, nc);
        var children = Copy(go.Transform.Children, out var nt);
        for (var i = 0; i < nt && go.ActiveInHierarchy == nowActive; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyed) continue;
            ActiveChanged(child.GameObject, nowActive);
        }
        GiveBack(children, nt);
    }

    private static T[] Copy<T>(IReadOnlyList<T> items, out int count)
    {
        count = items.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = items[i];
        return copy;
    }

    private static void GiveBack<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    public void EnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || !c.Created) return;
        if (c.Enabled && !c.EnableRaised) Enable(c);
        else if (!c.Enabled && c.EnableRaised) Disable(c);
    }

    private void Create(Component c)
    {
        c.Created = true;
        if ((c.Steps & StepMask.Quit) != 0) Quitting.Add(c);
        Safe(c, static x => x.OnCreate());
    }

    private void Enable(Component c)
    {
        c.EnableRaised = true;
        var steps = c.Steps;
        if ((steps & StepMask.Update) != 0) Updating.Add(c);
        if ((steps & StepMask.LateUpdate) != 0) Late.Add(c);
        if ((steps & StepMask.Gui) != 0) Gui.Add(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
        Safe(c, static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        c.EnableRaised = false;
        Updating.Remove(c);
        Late.Remove(c);
        Gui.Remove(c);
        Safe(c, static x => x.OnDisable());
    }

    /// <summary>First-frame steps of components enabled since the last call, before their first per-frame step.</summary>
    public void RunFirstFrames()
    {
        while (_pendingStart.Count > 0)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startScratch)
            {
                c.StartQueued = false;
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Safe(c, static x => x.OnFirstFrame());
            }
        }
    }

    public void Destroyed(Component c)
    {
        if (c.EnableRaised) Disable(c);
        if (c is Behaviour b) b.StopAllRoutines();
        Updating.Forget(c);
        Late.Forget(c);
        Gui.Forget(c);
        Quitting.Forget(c);
        // Elsewhere in the first-frame queue it stays until that pass, which skips what is no longer alive.
        if (c.StartQueued && _pendingStart.Count > 0 && ReferenceEquals(_pendingStart[^1], c)) _pendingStart.RemoveAt(_pendingStart.Count - 1);
        c.IsDestroyed = true;
        if (c.Created) Safe(c, static x => x.OnDestroy());
    }

    public static void Safe(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
