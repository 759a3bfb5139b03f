using Engine.Events;
using Engine.Scene;
using Engine.Serialization;

/// <summary>A row of the furniture list; a click names the row it landed on.</summary>
[TemplateComponent]
public sealed class HomeRow : Behaviour, IPointerClick
{
    /// <summary>The data index the recycled cell shows now.</summary>
    public int Index;

    public void OnPointerClick(PointerData data) => Log.Info("[ProjectFix] row " + (Index + 1) + " clicked");
}
