using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace zk;

/// <summary>
/// The world's registry: scene root, main object, cameras and light, filled when a scene is set up and
/// emptied when it is torn down; each engine world has its own. References to destroyed objects read as none.
/// </summary>
public static class SceneLayerUtils
{
    private sealed class Registry
    {
        public GameObject? MainObj;
        public Transform? SceneRoot;
        public Camera? MainCamera, StoryCamera;
        public Light? MainLight;
    }

    private static readonly PerWorld<Registry> s_registry = new(() => new Registry());
    private static Registry R => s_registry.Value;
    // With no world the registry holds nothing.
    private static Registry? Now => s_registry.ValueOrNull;

    private static GameObject? m_MainObj { get => Now?.MainObj; set => R.MainObj = value; }
    private static Transform? m_SceneRoot { get => Now?.SceneRoot; set => R.SceneRoot = value; }
    private static Camera? m_MainCamera { get => Now?.MainCamera; set => R.MainCamera = value; }
    private static Light? m_MainLight { get => Now?.MainLight; set => R.MainLight = value; }
    private static Camera? m_StoryCamera { get => Now?.StoryCamera; set => R.StoryCamera = value; }

    public static GameObject? MainObj => GameObject.Exists(m_MainObj) ? m_MainObj : null;

    public static Transform? SceneRoot => m_SceneRoot != null && GameObject.Exists(m_SceneRoot.GameObject) ? m_SceneRoot : null;

    /// <summary>Writing a camera enables it and switches off its multisampling and occlusion culling.</summary>
    public static Camera? MainCamera
    {
        get => Component.Exists(m_MainCamera) ? m_MainCamera : null;
        set
        {
            m_MainCamera = value;
            if (!Component.Exists(value)) return;
            if (!value!.Enabled) value.Enabled = true;
            value.AllowMsaa = false;
            value.UseOcclusionCulling = false;
        }
    }

    public static Light? MainLight
    {
        get => Component.Exists(m_MainLight) ? m_MainLight : null;
        set => m_MainLight = value;
    }

    /// <summary>Writing a camera switches off its multisampling and occlusion culling; it is not enabled.</summary>
    public static Camera? StoryCamera
    {
        get => Component.Exists(m_StoryCamera) ? m_StoryCamera : null;
        set
        {
            m_StoryCamera = value;
            if (!Component.Exists(value)) return;
            value!.AllowMsaa = false;
            value.UseOcclusionCulling = false;
        }
    }

    public static Transform? StoryCameraParent => StoryCamera?.Transform.Parent;

    public static void Setup(GameObject? mainObj, Transform? sceneLayer, Light? light = null)
    {
        m_MainObj = mainObj;
        m_SceneRoot = sceneLayer;
        m_MainLight = light;
    }

    public static void Destroy()
    {
        Release();
        m_MainObj = null;
        m_SceneRoot = null;
        m_MainLight = null;
        m_MainCamera = null;
        m_StoryCamera = null;
    }

    /// <summary>Destroys everything under the scene root at the end of the frame; the root stays.</summary>
    public static void Release()
    {
        var root = SceneRoot;
        if (root == null) return;
        // Destruction is deferred, so the children stay in place while the loop runs.
        for (var i = 0; i < root.ChildCount; i++) RemoveGameObject(root.GetChild(i).GameObject, true);
    }

    public static void RemoveGameObject(GameObject? root, bool isChild)
    {
        if (!GameObject.Exists(root)) return;
        if (isChild)
            for (var i = 0; i < root!.Transform.ChildCount; i++) RemoveGameObject(root.Transform.GetChild(i).GameObject, true);
        GameObject.Destroy(root);
    }

    public static void AddChild(Transform? obj, bool worldPosStays = false)
    {
        var root = SceneRoot;
        if (root == null || obj == null || !GameObject.Exists(obj.GameObject)) return;
        obj.SetParent(root, worldPosStays);
    }

    public static void Add2DChild(Transform? obj, float z_depth)
    {
        var root = SceneRoot;
        if (root == null || obj == null || !GameObject.Exists(obj.GameObject)) return;
        obj.SetParent(root, false);
        SetLayer(obj, z_depth);
    }

    /// <summary>Sets the local z (the depth among flat objects); x and y stay.</summary>
    public static void SetLayer(Transform? obj, float layer)
    {
        if (obj == null || !GameObject.Exists(obj.GameObject)) return;
        obj.LocalPosition = obj.LocalPosition with { Z = layer };
    }

    /// <summary>
    /// The point in UI canvas units from the canvas's lower left corner; a point behind the main camera,
    /// or any point when <paramref name="in_sight_show"/> is false, goes to (-2W, -2H), well off the canvas.
    /// </summary>
    public static Vector2 World2ScreenPos(Vector3 world_pos, bool in_sight_show = true)
    {
        var cam = MainCamera;
        var size = CanvasSize();
        if (cam == null || size == null) return Vector2.Zero;
        var (w, h) = size.Value;
        var v = cam.WorldToViewportPoint(world_pos);
        if (v.Z > 0 && in_sight_show) return new Vector2(v.X * w, v.Y * h);
        return new Vector2(-2 * w, -2 * h);
    }

    /// <summary>The point relative to the UI canvas's centre, seen through <paramref name="camera"/>.</summary>
    public static Vector2 Wolrd2UIPos(Camera? camera, Vector3 world_pos)
    {
        var size = CanvasSize();
        if (!Component.Exists(camera) || size == null) return Vector2.Zero;
        var (w, h) = size.Value;
        var v = camera!.WorldToViewportPoint(world_pos);
        return new Vector2(v.X * w - w / 2, v.Y * h - h / 2);
    }

    public static Vector2 World2UIPosInStory(Vector3 world_pos) => Wolrd2UIPos(StoryCamera, world_pos);

    /// <summary>Takes the main camera from "CityRoot"'s "Main Camera"; nothing changes when either is missing.</summary>
    public static void ResetCityCamere()
    {
        var city = GameObject.Find("CityRoot");
        if (city == null) return;
        var holder = GameObjectUtils.GetChild(city, "Main Camera");
        if (holder == null) return;
        MainCamera = holder.GetComponentInChildren<Camera>();
    }

    private static (float W, float H)? CanvasSize()
    {
        var canvas = UILayerUtils.UICanvas;
        if (canvas == null) return null;
        var s = canvas.Rect.Size;
        return (s.X, s.Y);
    }
}
