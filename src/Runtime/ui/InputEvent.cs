using Engine.Events;

/// <summary>The event function that delivers a press to <see cref="IPointerDownHandlerNoLimit"/> handlers.</summary>
public static class InputEvent
{
    private static readonly EventFn<IPointerDownHandlerNoLimit> s_PointerDownHandler =
        (handler, data) => handler.OnPointerDown(EventRouter.Validate<PointerData>(data));

    public static EventFn<IPointerDownHandlerNoLimit> PointerDownHandler => s_PointerDownHandler;
}
