using Engine.Events;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Hits on the graphics of its own canvas that are hit targets, active, and not clipped away; a nested
/// canvas that sorts on its own needs its own raycaster.
/// </summary>
public sealed class GraphicRaycaster : Raycaster
{
    private Canvas? _canvas;

    public Canvas? Canvas => _canvas is { IsAlive: true } ? _canvas : _canvas = GameObject.GetComponent<Canvas>();

    public override (int Group, int LayerRank, int Order) SortKey
    {
        get
        {
            var c = Canvas;
            if (c == null) return (0, 0, 0);
            var s = c.SortingCanvas;
            return (s.EffectiveMode == CanvasRenderMode.ScreenOverlay ? 1 : 0, SortingLayers.Rank(s.SortingLayerName), s.SortingOrder);
        }
    }

    public override void Raycast(PointerData data, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        UiSystem.FlushMoves();
        // A mode, camera or framing changed since the last frame drew moves every hit area of the canvas.
        canvas.RefreshWindowMapping();
        var mapping = canvas.WindowMappingVersion;
        var p = data.Position;
        var graphics = canvas.Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (!g.HitsScreenPoint(p, mapping)) continue;
            if (!RectClip.Passes(g, p) || !g.IsRaycastLocationValid(p)) continue;
            var key = SortKey;
            results.Add(new RaycastResult
            {
                Object = g.GameObject,
                Module = this,
                ScreenPosition = p,
                WorldPosition = canvas.ScreenToWorld(p),
                Distance = 0,
                SortingLayer = key.LayerRank,
                SortingOrder = key.Order,
                Depth = g.Depth,
            });
        }
    }
}
