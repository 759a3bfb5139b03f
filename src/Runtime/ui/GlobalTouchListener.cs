using System.Numerics;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Engine.Ui;
using InputApi = Engine.Input.Input;

/// <summary>Tells its listener, each time the first finger lifts, whether it lifted inside this object's rectangle.</summary>
public sealed class GlobalTouchListener : Behaviour
{
    private sealed class Shared { public Canvas? Canvas; }

    private static readonly PerWorld<Shared> s_shared = new(() => new Shared());

    /// <summary>Shared by every listener of a world: the first one created while it is empty (or destroyed) sets it.</summary>
    public static Canvas? canvas
    {
        get => s_shared.ValueOrNull?.Canvas;
        set => s_shared.Value.Canvas = value;
    }

    public Rect rect;
    private UiRect? m_rt;
    private float canvasW;
    private float canvasH;
    private Action<bool>? m_clickArea;

    public float scaleX { get; private set; }
    public float scaleY { get; private set; }

    public static GlobalTouchListener Get(GameObject go) => zk.GameObjectUtils.GetOrCreateComponent<GlobalTouchListener>(go)!;

    public void AddListener(Action<bool> value)
    {
        Enabled = true;
        m_clickArea = value;
    }

    public void RemoveListener()
    {
        Enabled = false;
        m_clickArea = null;
    }

    protected override void OnCreate()
    {
        m_rt = GameObject.GetComponent<UiRect>();
        if (canvas is not { IsAlive: true }) canvas = GameObject.GetComponentInParent<Canvas>();
        Refresh();
        Enabled = false;
    }

    /// <summary>
    /// The watched area in screen pixels, bottom-left origin, for a canvas whose origin is its centre.
    /// The canvas size is read again here, so a call after the window was resized gives the right area.
    /// </summary>
    public void Refresh()
    {
        if (canvas is not { IsAlive: true } c || m_rt == null) return;
        var size = c.Rect.Rect;
        canvasW = size.Width;
        canvasH = size.Height;
        if (canvasW <= 0 || canvasH <= 0) return;
        scaleX = Screen.Width / canvasW;
        scaleY = Screen.Height / canvasH;
        var p = GeometryUtil.LocalToCanvasPos(m_rt, c);
        var r = m_rt.Rect;
        var pivot = m_rt.Pivot;
        rect = new Rect(
            (p.X - r.Width * pivot.X + canvasW / 2) * scaleX,
            (p.Y - r.Height * pivot.Y + canvasH / 2) * scaleY,
            r.Width * scaleX,
            r.Height * scaleY);
    }

    protected override void OnUpdate()
    {
        if (InputApi.TouchCount == 0) return;
        var touch = InputApi.GetTouch(0);
        if (touch.Phase != TouchPhase.Ended) return;
        var pt = touch.Position;
        var inside = pt.X >= rect.X && pt.X < rect.X + rect.Width && pt.Y >= rect.Y && pt.Y < rect.Y + rect.Height;
        m_clickArea?.Invoke(inside);
    }
}
