using Engine.Scene;

/// <summary>Marks a UI panel: its screen id and the highest sorting order it uses (effects on it sort above).</summary>
public sealed class UIPanelBehaviour : Behaviour
{
    public int ScreenID;
    public int MaxSortingOrder;
}
