using System.Globalization;
using System.Numerics;
using Engine.Events;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace zk;

/// <summary>
/// Where UI hangs: the UI canvas, camera and root, the event system that feeds UI input, and the layer
/// roots by id. It holds references only; the objects belong to the game module. Each engine world has its own.
/// </summary>
public static partial class UILayerUtils
{
    private sealed class Registry
    {
        public Camera? UICamera;
        public Transform? Root, RootLayer;
        public EventSystem? EventSystem;
        public Canvas? UICanvas;
        public readonly Dictionary<int, Transform> DicLayer = new();
    }

    private static readonly PerWorld<Registry> s_registry = new(() => new Registry());
    private static Registry R => s_registry.Value;
    // With no world the registry holds nothing.
    private static Registry? Now => s_registry.ValueOrNull;

    private static Camera? m_UICamera { get => Now?.UICamera; set => R.UICamera = value; }
    private static Transform? m_Root { get => Now?.Root; set => R.Root = value; }
    private static Transform? m_RootLayer { get => Now?.RootLayer; set => R.RootLayer = value; }
    private static EventSystem? m_EventSystem { get => Now?.EventSystem; set => R.EventSystem = value; }
    private static Dictionary<int, Transform> m_DicLayer => R.DicLayer;

    public static Camera? UICamera => m_UICamera;
    public static Transform? Root => m_Root;

    public static EventSystem? EventSystem
    {
        get => m_EventSystem;
        set => m_EventSystem = value;
    }

    /// <summary>"Canvas/RootUI" when an active "Canvas" exists, else "C/RootUI"; looked up on every read.</summary>
    public static Transform RootLayer
    {
        get
        {
            var path = GameObject.Find("Canvas") != null ? "Canvas/RootUI" : "C/RootUI";
            return GameObject.Find(path)?.Transform
                   ?? throw new InvalidOperationException($"UI root layer: no active scene object at '{path}'");
        }
    }

    public static void Setup(Transform? root, Camera? camera, Canvas? canvas, Transform? layer, EventSystem? eventSystem)
    {
        m_Root = root;
        m_UICamera = camera;
        m_UICanvas = canvas;
        m_RootLayer = layer;
        m_EventSystem = eventSystem;
    }

    /// <summary>Forgets the layers, the root, the canvas and the camera; the event system stays.</summary>
    public static void Destroy()
    {
        ClearLayer();
        m_Root = null;
        m_UICanvas = null;
        m_UICamera = null;
    }

    public static void ClearLayer()
    {
        m_DicLayer.Clear();
        m_RootLayer = null;
    }

    public static void AddLayer(int layer_id, Transform layer)
    {
        if (m_DicLayer.ContainsKey(layer_id))
        {
            EngineLog.Log("UILayerUtils::AddLayer - same layer is register:" + layer_id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_DicLayer[layer_id] = layer;
    }

    public static void RemoveLayer(int layer_id) => m_DicLayer.Remove(layer_id);

    public static Transform? GetLayer(int layer) =>
        m_DicLayer.TryGetValue(layer, out var t) && t.GameObject.IsAlive ? t : null;

    /// <summary>Hangs the node under the layer (or the root layer), keeping its local placement.</summary>
    public static void AddChildNode(int layer_id, Transform? node)
    {
        if (node == null) return;
        var parent = GetLayer(layer_id) ?? (m_RootLayer is { GameObject.IsAlive: true } ? m_RootLayer : null);
        if (parent != null) node.SetParent(parent, keepWorld: false);
    }

    public static void IsEnableEventSystem(bool isEnable)
    {
        if (Component.Exists(m_EventSystem)) m_EventSystem!.Enabled = isEnable;
    }

    /// <summary>UI input off now, back on when the timer service has run <paramref name="rate"/> of its units; the timer cannot be cancelled.</summary>
    public static void DelayEnableEventSystem(uint rate)
    {
        IsEnableEventSystem(false);
        TimerManager.Instance.AddOnce(rate, () => IsEnableEventSystem(true));
    }

    /// <summary>A screen point (z ignored) projected through the UI camera onto the canvas plane; zero when it misses.</summary>
    public static Vector3 Screen2WorldPos(Vector3 screen_pt)
    {
        var canvas = UICanvas ?? throw new InvalidOperationException("Screen2WorldPos: no UI canvas is registered (call UILayerUtils.Setup first)");
        var plane = canvas.Transform;
        var result = Vector3.Zero;
        if (m_UICamera is { IsAlive: true } camera)
        {
            var (origin, direction) = CanvasRay.Through(camera, new Vector2(screen_pt.X, screen_pt.Y));
            if (CanvasRay.Hit(origin, direction, plane.Position, plane.Forward) is { } hit) result = hit;
        }
        else
        {
            // Without a camera the screen is the canvas's own space: the point lies straight on the plane.
            var n = CanvasRay.Normalised(plane.Forward);
            if (!CanvasRay.Approximately(n.Z, 0))
            {
                var p = plane.Position;
                var z = p.Z - (n.X * (screen_pt.X - p.X) + n.Y * (screen_pt.Y - p.Y)) / n.Z;
                result = new Vector3(screen_pt.X, screen_pt.Y, z);
            }
        }
        return result;
    }
}
