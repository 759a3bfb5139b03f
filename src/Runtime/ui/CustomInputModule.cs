using Engine.Events;
using Engine.Scene;
using Engine.Timing;

/// <summary>
/// The standard input module, except that a mouse press less than <see cref="touchInterval"/> seconds of
/// real time after the last accepted one is dropped, unless the object under the pointer (or an ancestor)
/// handles <see cref="IPointerDownHandlerNoLimit"/>. Touches are never limited.
/// </summary>
public sealed class CustomInputModule : StandardInputModule
{
    public float touchInterval = 0.5f;
    private float lastTime;
#pragma warning disable CS0414 // kept as the module's state; nothing reads it
    private float lastTouchTime = 0;
#pragma warning restore CS0414

    public bool CheckPressInterval(PointerData eventData)
    {
        var now = Time.RealSinceStart;
        if (lastTime <= 0 || now - lastTime >= touchInterval)
        {
            lastTime = now;
            return true;
        }
        return false;
    }

    protected override bool AcceptPress(PointerData data, GameObject? over)
    {
        if (!IsMouse(data)) return true;
        if (CheckPressInterval(data)) return true;
        if (EventRouter.FindHandler<IPointerDownHandlerNoLimit>(over) != null) return true;
        Log.Debug("快速点击间隔0.5秒,请稍后操作");
        return false;
    }

    private static bool IsMouse(PointerData data) =>
        data.PointerId is LeftMouseId or RightMouseId or MiddleMouseId;
}
