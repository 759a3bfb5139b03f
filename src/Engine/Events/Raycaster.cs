using Engine.Scene;

namespace Engine.Events;

/// <summary>Finds what lies under a pointer for the event system; each canvas has its own.</summary>
public abstract class Raycaster : Behaviour
{
    /// <summary>Adds the hits under <paramref name="data"/>'s position, in no particular order.</summary>
    public abstract void Raycast(PointerData data, List<RaycastResult> results);

    /// <summary>Sorting of this raycaster's hits against others: higher draws on top.</summary>
    public abstract (int Group, int LayerRank, int Order) SortKey { get; }

    protected internal override void OnEnable()
    {
        EventSystem.Ensure();
        EventSystem.Raycasters.Add(this);
    }

    protected internal override void OnDisable() => EventSystem.Raycasters.Remove(this);
}
