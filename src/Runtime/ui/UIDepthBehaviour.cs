using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace zk;

/// <summary>Gives its object a canvas of its own, sorted by <see cref="order"/>, and lifts the renderers below it by the same order.</summary>
public sealed class UIDepthBehaviour : Behaviour
{
    public int order;
    public int maxOrder;
    public bool isUI = true;
    private Canvas? m_Canvas;

    // Each renderer's order before this component first lifted it, and what it last wrote, so that
    // placing a pooled object again does not lift it twice.
    private readonly Dictionary<Renderer, (int Base, int Written)> _lifted = new();

    public Canvas Canvas
    {
        get
        {
            if (m_Canvas is not { IsAlive: true }) m_Canvas = GameObjectUtils.GetOrCreateComponent<Canvas>(GameObject)!;
            return m_Canvas;
        }
    }

    public void SetOrder(int nOrder)
    {
        order = maxOrder = nOrder;
        var canvas = Canvas;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        RefreshRender();
    }

    /// <summary>Renderers on the object and its active descendants take their own order plus <see cref="order"/>.</summary>
    public void RefreshRender()
    {
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>(includeInactive: false))
        {
            var baseOrder = _lifted.TryGetValue(r, out var seen) && seen.Written == r.SortingOrder ? seen.Base : r.SortingOrder;
            var now = baseOrder + order;
            r.SortingOrder = now;
            _lifted[r] = (baseOrder, now);
            if (now > maxOrder) maxOrder = now;
        }
    }

    protected override void OnFirstFrame()
    {
        var canvas = Canvas;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        maxOrder = order;
        // A nested canvas is hit-tested only through a raycaster of its own.
        GameObjectUtils.GetOrCreateComponent<GraphicRaycaster>(GameObject);
    }
}
