using Engine.Events;
using InputApi = Engine.Input.Input;

/// <summary>The event system, idle while three or more fingers are on the screen: no UI event of any kind in such a frame.</summary>
public sealed class CustomEventSystem : EventSystem
{
    public override void Tick()
    {
        if (InputApi.TouchCount >= 3) return;
        base.Tick();
    }
}
