using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace zk;

public delegate bool FindChildDelegate(GameObject obj);

/// <summary>
/// Small stateless operations on scene objects: components, children, transforms, layers, sorting,
/// particles, trails and sprites. Given none where an object is expected, an operation returns at once.
/// </summary>
public static class GameObjectUtils
{
    public const string UpDefaultLayer = "UpDefault";
    public const string EffectChildName = "VFX";

    // Queues of the breadth-first searches, one per running search, so a callback may search again or throw.
    [ThreadStatic] private static Stack<List<GameObject>>? s_queues;
    // Trails are cleared on every give-back of an effect; the scratch list keeps that free of allocations.
    [ThreadStatic] private static List<TrailRenderer>? s_trails;

    // ---- transforms, layers, names --------------------------------------------------------

    public static void SetParent(Transform? pTransform, Transform? pParent)
    {
        if (pTransform == null || pParent == null) return;
        pTransform.SetParent(pParent, true);
        pTransform.LocalPosition = Vector3.Zero;
        pTransform.LocalScale = Vector3.One;
        SetLayer(pTransform.GameObject, pParent.GameObject.Layer);
    }

    public static void InitTransform(Transform? t, bool is_world = false)
    {
        if (t == null) return;
        if (is_world)
        {
            t.Position = Vector3.Zero;
            t.EulerAngles = Vector3.Zero;
        }
        else
        {
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
        }
        t.LocalScale = Vector3.One;
    }

    /// <summary>Sets the layer of the object and every descendant, inactive ones included; values outside 0-31 are ignored.</summary>
    public static void SetLayer(GameObject? go, int layer)
    {
        if (go == null || layer is < 0 or >= 32) return;
        go.Layer = layer;
        foreach (var c in go.Transform.Children) SetLayer(c.GameObject, layer);
    }

    public static void SetName(GameObject? go, string name, bool recursion)
    {
        if (go == null) return;
        go.Name = name;
        if (!recursion) return;
        foreach (var c in go.Transform.Children) SetName(c.GameObject, name, true);
    }

    // ---- sorting ----------------------------------------------------------------------------

    public static void SetSortingOrder(GameObject? go, int sortingOrder) => SetSortingOrder(go, sortingOrder, false);

    public static void SetSortingOrder(GameObject? go, int sortingOrder, bool includeInactive)
    {
        if (go == null) return;
        foreach (var r in go.GetComponentsInChildren<Renderer>(includeInactive)) r.SortingOrder = sortingOrder;
    }

    public static void SetSortingLayer(GameObject? go, string layer)
    {
        if (go == null) return;
        foreach (var r in go.GetComponentsInChildren<Renderer>()) r.SortingLayerName = layer;
    }

    public static void SetParticleSortingLayerId(GameObject? obj)
    {
        if (obj == null) return;
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true)) r.SortingLayerName = UpDefaultLayer;
    }

    /// <summary>Adds <paramref name="sortingOrder"/> to every renderer's own order, inactive ones included.</summary>
    public static void SetParticleSortingOrder(GameObject? obj, int sortingOrder)
    {
        if (obj == null) return;
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true)) r.SortingOrder += sortingOrder;
    }

    public static void SetParticleSortOrder(GameObject? obj, int sortingOrder) { }

    /// <summary>The highest sorting order under the effect's "VFX" child, never below 0.</summary>
    public static int GetParticleMaxSortingOrder(GameObject? go)
    {
        if (go == null) return 0;
        var vfx = GetChild(go, EffectChildName);
        if (vfx == null) return 0;
        var max = 0;
        foreach (var r in vfx.GetComponentsInChildren<Renderer>()) max = Math.Max(max, r.SortingOrder);
        return max;
    }

    /// <summary>Gives the UI object its own canvas sorted just above the effect, keeping it clickable when asked.</summary>
    public static void SetUIAboveEffect(GameObject? ui, GameObject? effect, bool abilityInteractive = true, int offsetValue = 1)
    {
        if (ui == null || effect == null) return;
        var canvas = GetOrCreateComponent<Canvas>(ui)!;
        if (abilityInteractive) GetOrCreateComponent<GraphicRaycaster>(ui);
        canvas.OverrideSorting = true;
        canvas.SortingOrder = GetParticleMaxSortingOrder(effect) + offsetValue;
    }

    // ---- state tests ------------------------------------------------------------------------

    public static bool IsEnable(GameObject? obj) => obj != null && obj.ActiveInHierarchy;

    public static bool IsNullOrDestroyed(object? obj) => obj switch
    {
        null => true,
        GameObject go => go.IsDestroyed,
        Component c => !c.IsAlive,
        _ => false,
    };

    /// <summary>True when an ancestor of the target (not the target itself) has this name.</summary>
    public static bool IsParent(Transform? Target, string Name)
    {
        for (var p = Target?.Parent; p != null; p = p.Parent)
            if (string.Equals(p.GameObject.Name, Name, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- components -------------------------------------------------------------------------

    public static T? GetOrCreateComponent<T>(GameObject? obj) where T : Component, new()
    {
        if (obj == null) return null;
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>Destroys, at the end of the frame, the first such component on the object or its active descendants.</summary>
    public static void DestroyComponent<T>(GameObject? obj) where T : Component
    {
        if (obj == null) return;
        var c = obj.GetComponent<T>() ?? obj.GetComponentInChildren<T>();
        if (c != null) GameObject.Destroy(c);
    }

    // ---- children ---------------------------------------------------------------------------

    /// <summary>Breadth-first from the object itself (inactive children included); the first object with the name.</summary>
    public static GameObject? GetChild(GameObject? obj, string name)
    {
        if (obj == null) return null;
        return Search(obj, name, null);
    }

    public static GameObject? FindChild(GameObject? obj, string name) => GetChild(obj, name);

    public static Transform? GetChild(Transform? t, string name) => t == null ? null : GetChild(t.GameObject, name)?.Transform;

    public static Transform? FindChild(Transform? t, string name) => GetChild(t, name);

    /// <summary>Breadth-first from the object itself; the first object the callback accepts.</summary>
    public static GameObject? ForeachChild(GameObject? obj, FindChildDelegate? callback)
    {
        if (obj == null || callback == null) return null;
        return Search(obj, null, callback);
    }

    private static GameObject? Search(GameObject start, string? name, FindChildDelegate? match)
    {
        var queues = s_queues ??= new();
        var queue = queues.Count > 0 ? queues.Pop() : new List<GameObject>();
        try
        {
            queue.Add(start);
            for (var i = 0; i < queue.Count; i++)
            {
                var go = queue[i];
                if (match != null ? match(go) : string.Equals(go.Name, name, StringComparison.Ordinal)) return go;
                foreach (var c in go.Transform.Children) queue.Add(c.GameObject);
            }
            return null;
        }
        finally
        {
            queue.Clear();
            queues.Push(queue);
        }
    }

    /// <summary>Depth-first pre-order from the node itself; the first transform with the name.</summary>
    public static Transform? GetChildWithName(string Name, Transform? node)
    {
        if (node == null) return null;
        if (string.Equals(node.GameObject.Name, Name, StringComparison.Ordinal)) return node;
        foreach (var c in node.Children)
        {
            var found = GetChildWithName(Name, c);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys the children at once (not at the end of the frame); with recursion, grandchildren first.</summary>
    public static void RemoveAllChild(Transform? Target, bool recursion)
    {
        if (Target == null) return;
        foreach (var child in Target.Children.ToArray())
        {
            if (recursion) RemoveAllChild(child, true);
            GameObject.DestroyImmediate(child.GameObject);
        }
    }

    public static void SetActiveAllChild(Transform? Target, bool active, bool recursion)
    {
        if (Target == null) return;
        foreach (var child in Target.Children.ToArray())
        {
            if (recursion) SetActiveAllChild(child, active, true);
            child.GameObject.SetActive(active);
        }
    }

    // ---- particles and trails (active objects only) -----------------------------------------

    public static void ClearParticleTrail(GameObject? go)
    {
        if (go == null) return;
        var trails = s_trails ?? new List<TrailRenderer>();
        s_trails = null;
        try
        {
            go.GetComponentsInChildren(false, trails);
            foreach (var t in trails) t.Clear();
        }
        finally
        {
            trails.Clear();
            s_trails = trails;
        }
    }

    public static void SetParticleScale(GameObject? go, float scale) => SetParticleScale(go, new Vector3(scale));

    /// <summary>Scales the object when it has particle systems, switching them to hierarchy scaling so the scale applies.</summary>
    public static void SetParticleScale(GameObject? go, Vector3 scale)
    {
        if (go == null) return;
        var systems = go.GetComponentsInChildren<ParticleSystem>();
        if (systems.Length == 0) return;
        foreach (var ps in systems) ps.Main.ScalingMode = ParticleScalingMode.Hierarchy;
        go.Transform.LocalScale = scale;
    }

    public static void SetParticleSpeed(GameObject? go, float speed)
    {
        if (go == null) return;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>()) ps.Main.SimulationSpeed = speed;
    }

    public static void ClearParticle(GameObject? go)
    {
        if (go == null) return;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>()) ps.Clear(true);
    }

    public static void SetParticlePauseAndPlay(GameObject? go, bool pause)
    {
        if (go == null) return;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>())
        {
            if (pause) ps.Pause(true);
            else ps.Play(true);
        }
    }

    public static void SetParticleStopAndPlay(GameObject? go, bool stop)
    {
        if (go == null) return;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>())
        {
            if (stop) ps.Stop(true);
            else ps.Play(true);
        }
    }

    /// <summary>How long the object's particles play, in seconds; the largest float when one of them loops.</summary>
    public static float GetParticleSystemTime(GameObject obj)
    {
        var result = 0f;
        foreach (var ps in obj.GetComponentsInChildren<ParticleSystem>())
        {
            if (!ps.Emission.Enabled) continue;
            if (ps.Main.Loop) return float.MaxValue;
            var main = ps.Main;
            var time = main.StartDelay + (ps.Emission.RateOverTime <= 0 ? main.StartLifetime : Math.Max(main.Duration, main.StartLifetime));
            if (time > result) result = time;
        }
        return result;
    }

    /// <summary>The longest current animator state (layer 0) or playing legacy clip, in seconds.</summary>
    public static float GetAnimTime(GameObject obj)
    {
        var result = 0f;
        foreach (var a in obj.GetComponentsInChildren<Animator>())
        {
            if (a.Controller == null) continue;
            var len = a.GetCurrentStateInfo(0).Length;
            if (len > result) result = len;
        }
        foreach (var anim in obj.GetComponentsInChildren<Animation>())
            foreach (var state in anim)
                if (anim.IsPlaying(state.Name) && state.Length > result) result = state.Length;
        return result;
    }

    // ---- sprites ----------------------------------------------------------------------------

    public static Rect GetSpriteRect(SpriteRenderer renderer) => RectOf(renderer.WorldBounds);

    public static Rect GetSpriteRect(Sprite sprite) => RectOf(sprite.Bounds);

    public static Rect GetSpritePixelRect(Sprite sprite) => sprite.Rect;

    public static Vector2 GetSpriteSize(SpriteRenderer renderer) => renderer.Size;

    public static Vector2 GetSpriteSize(Sprite sprite)
    {
        var e = sprite.Bounds.Extents;
        return new Vector2(e.X * 2, e.Y * 2);
    }

    private static Rect RectOf(Bounds b) => new(b.Min.X, b.Min.Y, b.Size.X, b.Size.Y);
}
