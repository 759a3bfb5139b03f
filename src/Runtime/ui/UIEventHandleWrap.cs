using System.Numerics;
using Engine.Events;
using Engine.Scene;
using Engine.Ui;

namespace zk;

/// <summary>One replaceable handler per pointer event, and helpers for dragging a UI object around its canvas.</summary>
public sealed class UIEventHandleWrap : Behaviour,
    IBeginDrag, IEndDrag, IDrag, IPointerClick, IPointerDown, IPointerUp, IPointerEnter, IPointerExit
{
    public delegate void EventHandle(PointerData eventData);

    private Canvas? m_drag_canvas;
    private UiRect? m_drag_transform;
    private UiRect? m_drag_canvas_rt;
    private bool m_is_dragging;

    private EventHandle? m_begin_drag_fun;
    private EventHandle? m_end_drag_fun;
    private EventHandle? m_drag_fun;
    private EventHandle? m_click_fun;
    private EventHandle? m_down_fun;
    private EventHandle? m_up_fun;
    private EventHandle? m_enter_fun;
    private EventHandle? m_exit_fun;

    public void SetBeginDrag(EventHandle? fun) => m_begin_drag_fun = fun;
    public void SetEndDrag(EventHandle? fun) => m_end_drag_fun = fun;
    public void SetDrag(EventHandle? fun) => m_drag_fun = fun;
    public void SetPointerClick(EventHandle? fun) => m_click_fun = fun;
    public void SetPointerDown(EventHandle? fun) => m_down_fun = fun;
    public void SetPointerUp(EventHandle? fun) => m_up_fun = fun;
    public void SetPointerEnter(EventHandle? fun) => m_enter_fun = fun;
    public void SetPointerExit(EventHandle? fun) => m_exit_fun = fun;

    public void SetIsDraging(bool b) => m_is_dragging = b;
    public bool IsDraging() => m_is_dragging;

    protected override void OnFirstFrame()
    {
        m_drag_canvas = UILayerUtils.UICanvas;
        m_drag_transform = GameObject.GetComponent<UiRect>();
        m_drag_canvas_rt = m_drag_canvas?.Rect;
    }

    public void OnBeginDrag(PointerData eventData)
    {
        // A drag that starts over nothing is not begun for the handler.
        if (GameObject.Exists(eventData.CurrentRaycast.Object)) m_begin_drag_fun?.Invoke(eventData);
    }

    public void OnEndDrag(PointerData eventData) => m_end_drag_fun?.Invoke(eventData);
    public void OnDrag(PointerData eventData) => m_drag_fun?.Invoke(eventData);
    public void OnPointerClick(PointerData eventData) => m_click_fun?.Invoke(eventData);
    public void OnPointerDown(PointerData eventData) => m_down_fun?.Invoke(eventData);
    public void OnPointerUp(PointerData eventData) => m_up_fun?.Invoke(eventData);
    public void OnPointerEnter(PointerData eventData) => m_enter_fun?.Invoke(eventData);
    public void OnPointerExit(PointerData eventData) => m_exit_fun?.Invoke(eventData);

    public void MoveDelta(Vector3 delta)
    {
        var t = (m_drag_transform ?? GameObject.GetComponent<UiRect>())?.Transform ?? Transform;
        t.LocalPosition += delta;
    }

    /// <summary>
    /// A screen point in the canvas's local space. An overlay canvas (or a camera canvas without its camera)
    /// works in screen pixels already, so the point comes back unchanged; zero when the ray misses the canvas.
    /// </summary>
    public Vector3 ScreenToCanvas(Vector3 screenPosition)
    {
        var canvas = m_drag_canvas is { IsAlive: true } ? m_drag_canvas
            : throw new InvalidOperationException($"'{Name}': no UI canvas was registered in UILayerUtils before this component's first frame");
        if (canvas.RenderMode == CanvasRenderMode.ScreenOverlay) return screenPosition;
        var camera = canvas.WorldCamera is { IsAlive: true } c ? c : null;
        if (camera == null)
        {
            if (canvas.RenderMode == CanvasRenderMode.ScreenCamera) return screenPosition;
            throw new InvalidOperationException($"'{Name}': the world canvas '{canvas.Name}' has no camera to cast screen points through");
        }
        var (origin, direction) = CanvasRay.Through(camera, new Vector2(screenPosition.X, screenPosition.Y));
        var plane = canvas.Transform;
        return CanvasRay.Hit(origin, direction, plane.Position, plane.Forward) is { } hit
            ? plane.InverseTransformPoint(hit)
            : Vector3.Zero;
    }
}
