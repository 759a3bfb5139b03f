using Engine.Events;

/// <summary>Marks an object whose presses are exempt from the input module's press interval.</summary>
public interface IPointerDownHandlerNoLimit : IEventHandler
{
    void OnPointerDown(PointerData eventData);
}
