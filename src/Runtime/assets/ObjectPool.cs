using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Serialization;
using Engine.Timing;
using zk;

/// <summary>
/// Instances of templates kept for reuse by resource name. Free objects are parked inactive under
/// <see cref="FreePool"/> and destroyed only by <see cref="Release"/> and when the app quits.
/// Names keep the order of their first use; each name's lists are stacks (taken from the end).
/// </summary>
public sealed class ObjectPool : Behaviour
{
    public const string PrefabPrefix = "Assets/project/prefabs/";
    public const string PrefabSuffix = ".prefab";

    private sealed class Current { public ObjectPool? Pool; }

    private static readonly PerWorld<Current> s_current = new(() => new Current());

    /// <summary>The current world's pool, while it lives.</summary>
    public static ObjectPool? instance
    {
        get => s_current.ValueOrNull?.Pool;
        set => s_current.Value.Pool = value;
    }

    private OrderedDictionary<string, List<GameObject>> m_DicFreeGameObject = new(StringComparer.Ordinal);
    // In-use entries by name, oldest first; holes left by give-backs keep every removal constant-time.
    private OrderedDictionary<string, UseList<GameObject>> m_DicUseGameObject = new(StringComparer.Ordinal);
    [Serialized] private GameObject? freePool;
    [Serialized] private GameObject? destoryPool;
    public bool IsSetParent = true;
    public int m_Count;

    public GameObject? FreePool => freePool;
    public GameObject? DestoryPool => destoryPool;

    private static float Now => Time.RealSinceStart;

    protected override void OnCreate()
    {
        IsSetParent = true;
        instance = this;
        if (!GameObject.Exists(freePool)) freePool = Holder("FreePool");
        if (!GameObject.Exists(destoryPool)) destoryPool = Holder("DestoryPool");
        m_DicFreeGameObject = new(StringComparer.Ordinal);
        m_DicUseGameObject = new(StringComparer.Ordinal);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    private GameObject Holder(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        return go;
    }

    protected override void OnQuit()
    {
        IsSetParent = false;
        Log.Info("OnApplicationQuit");
        DynamicRelease();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static string AsyncKey(string name, bool isParticle) =>
        isParticle ? name + PrefabSuffix : PrefabPrefix + name + PrefabSuffix;

    // ---- getting objects --------------------------------------------------------------------

    /// <summary>A free object of the name, or a new one made and waited for; none when creation fails.</summary>
    public GameObject? GetGameObject(string name, Transform? parentNode = null, string poolFlag = "", Action<GameObject?>? action = null, bool autoCreate = true, bool active = true)
    {
        var obj = FindFreeObject(name);
        if (obj != null)
        {
            AddToUseList(name, obj, poolFlag, active);
            action?.Invoke(obj);
            return obj;
        }
        if (!autoCreate) return null;
        var created = ResourcesManager.Instance.InstantiateSync(name + PrefabSuffix, parentNode);
        if (created != null)
        {
            var cell = GameObjectUtils.GetOrCreateComponent<ObjectPoolCell>(created)!;
            cell.poolFlag = poolFlag;
            cell.resName = name;
        }
        AddGameObject(name, created, poolFlag);
        action?.Invoke(created);
        return created;
    }

    /// <summary>
    /// Hands a free object to <paramref name="action"/> at once, or loads the template and hands a copy
    /// made under <paramref name="node"/> later. A failed load ends the request without a call.
    /// </summary>
    public void GetGameObjectAsync(string name, string poolFlag = "", Transform? node = null, Action<GameObject?>? action = null, bool active = true, bool isParticle = false)
    {
        var obj = FindFreeObject(name);
        if (obj != null)
        {
            obj.Transform.SetParent(node, true);
            AddToUseList(name, obj, poolFlag, active);
            action?.Invoke(obj);
            return;
        }
        var handle = ResourcesManager.Instance.load<GameObject>(AsyncKey(name, isParticle));
        handle.Completed += h =>
        {
            var template = h.Result;
            // A parent that died meanwhile would take the copy with it unseen; the request ends like a failed load.
            var parentGone = node != null && !node.GameObject.IsAlive;
            if (h.Status != OperationStatus.Succeeded || !GameObject.Exists(template) || parentGone)
            {
                h.Release();
                return;
            }
            var made = GameObject.Instantiate(template!, node, false);
            var cell = GameObjectUtils.GetOrCreateComponent<ObjectPoolCell>(made)!;
            cell.SetHandle(h);
            cell.resName = name;
            AddGameObject(name, made, poolFlag);
            action?.Invoke(made);
        };
    }

    /// <summary>
    /// A free object (finished before the call returns), or a tracked instance made under <paramref name="node"/>;
    /// the result is none when nothing could be had.
    /// </summary>
    public Task<GameObject?> GetGameObjectASync(string name, string poolFlag = "", Transform? node = null, bool autoCreate = true, bool active = true, Action<GameObject?>? handler = null, bool isParticle = false)
    {
        var obj = FindFreeObject(name);
        if (obj != null)
        {
            if (IsSetParent) obj.Transform.SetParent(node, true);
            AddToUseList(name, obj, poolFlag, active);
            handler?.Invoke(obj);
            return Task.FromResult<GameObject?>(obj);
        }
        if (!autoCreate) return Task.FromResult<GameObject?>(null);
        return CreateTracked(name, poolFlag, node, handler, isParticle);
    }

    /// <summary>Takes a free object of the name under <paramref name="node"/> (its placement kept), now in use; false when none is free.</summary>
    internal bool TryTakeFree(string name, Transform node, string poolFlag, bool active, out GameObject obj)
    {
        obj = FindFreeObject(name)!;
        if (obj == null) return false;
        if (IsSetParent) obj.Transform.SetParent(node, true);
        AddToUseList(name, obj, poolFlag, active);
        return true;
    }

    // Finishes in the completion step of the frame, on the main thread, so an awaiting caller continues there.
    private Task<GameObject?> CreateTracked(string name, string poolFlag, Transform? node, Action<GameObject?>? handler, bool isParticle)
    {
        var handle = ResourcesManager.Instance.InstantiateAsync(AsyncKey(name, isParticle), node);
        if (!handle.IsValid) return Task.FromResult<GameObject?>(null);
        var done = new TaskCompletionSource<GameObject?>();
        handle.Completed += h =>
        {
            try
            {
                var made = h.Result;
                if (h.Status != OperationStatus.Succeeded || !GameObject.Exists(made))
                {
                    h.Release();
                    done.TrySetResult(null);
                    return;
                }
                var cell = GameObjectUtils.GetOrCreateComponent<ObjectPoolCell>(made)!;
                cell.resName = name;
                AddGameObject(name, made, poolFlag);
                handler?.Invoke(made);
                done.TrySetResult(made);
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        };
        return done.Task;
    }

    // ---- lookups ----------------------------------------------------------------------------

    /// <summary>A free object of the name (now in use), else the newest object in use, shared.</summary>
    public GameObject? FindObject(string name, string flag)
    {
        var obj = FindFreeObject(name);
        if (obj != null)
        {
            AddToUseList(name, obj, flag, true);
            return obj;
        }
        return FindUsingObject(name);
    }

    /// <summary>Takes the newest live free object of the name out of its free list; destroyed entries stay behind it.</summary>
    public GameObject? FindFreeObject(string name)
    {
        if (!m_DicFreeGameObject.TryGetValue(name, out var list) || list.Count == 0) return null;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var obj = list[i];
            if (IsGone(obj)) continue;
            list.RemoveAt(i);
            return obj;
        }
        list.Clear();
        return null;
    }

    /// <summary>The newest live object of the name in use; entries of destroyed objects met on the way are dropped.</summary>
    public GameObject? FindUsingObject(string name)
    {
        if (!m_DicUseGameObject.TryGetValue(name, out var list)) return null;
        while (list.Last is { } obj)
        {
            if (!IsGone(obj)) return obj;
            list.RemoveAll(obj);
        }
        return null;
    }

    /// <summary>The live free list of the name; read and tag its objects, do not change the list.</summary>
    public List<GameObject>? FindFreeObjectList(string name) =>
        m_DicFreeGameObject.TryGetValue(name, out var list) ? list : null;

    private static bool IsGone(GameObject obj) =>
        !GameObject.Exists(obj) || obj.GetComponent<ObjectPoolCell>() is not { isDestory: false };

    // ---- giving back ------------------------------------------------------------------------

    /// <summary>Gives an object back: parked free, or destroyed with <paramref name="destroy"/>. <paramref name="flag"/> is unused.</summary>
    public void ReleaseObject(GameObject? obj, string flag = "", bool destroy = false)
    {
        if (obj == null) return;
        var cell = obj.GetComponent<ObjectPoolCell>();
        if (cell == null)
        {
            // A destroyed object can never be handed out again: its entries go with it.
            if (!GameObject.Exists(obj)) foreach (var (_, list) in m_DicUseGameObject) list.RemoveAll(obj);
            DestroyTracked(obj, null);
            return;
        }
        obj.SetActive(false);
        if (cell.resName != null && m_DicUseGameObject.TryGetValue(cell.resName, out var own) && own.Remove(obj))
        {
            GiveBack(cell.resName, obj, cell, destroy);
            return;
        }
        foreach (var (name, list) in m_DicUseGameObject)
        {
            if (!list.Remove(obj)) continue;
            GiveBack(name, obj, cell, destroy);
            return;
        }
        // Not in use. An object already free stays in its free list, so a repeated give-back loses nothing.
        if (!destroy) return;
        if (cell.resName != null && m_DicFreeGameObject.TryGetValue(cell.resName, out var free)) free.Remove(obj);
        PushInDestoryPool(obj);
        DestroyTracked(obj, cell);
    }

    private void GiveBack(string name, GameObject obj, ObjectPoolCell cell, bool destroy)
    {
        if (destroy)
        {
            PushInDestoryPool(obj);
            DestroyTracked(obj, cell);
        }
        else AddToFreeList(name, obj);
    }

    // The content system's reference to a tracked instance, and the cell's template load, go back before the object dies.
    private static void DestroyTracked(GameObject obj, ObjectPoolCell? cell, bool now = false)
    {
        if (ContentSystem.IsInitialized) ResourcesManager.Instance.ReleaseInstanceAsset(obj);
        cell?.ReleaseHandle();
        if (now) GameObject.DestroyImmediate(obj);
        else GameObject.Destroy(obj);
    }

    /// <summary>Parks an object made in advance; its cell must carry the resource name.</summary>
    public void PreLoadObject(GameObject? obj)
    {
        var cell = obj?.GetComponent<ObjectPoolCell>();
        if (obj == null || cell?.resName == null)
        {
            Log.Error("PreLoadObject Error name=" + (obj?.Name ?? "null"));
            return;
        }
        cell.poolFlag = "PreLoadNew";
        AddToFreeList(cell.resName, obj);
    }

    /// <summary>Registers a newly made object as handed out under the name.</summary>
    public void AddGameObject(string name, GameObject? obj, string poolFlag = "")
    {
        if (obj == null)
        {
            Log.Error("AddGameObject Error name=" + name);
            return;
        }
        var list = UseListOf(name);
        var cell = GameObjectUtils.GetOrCreateComponent<ObjectPoolCell>(obj)!;
        cell.poolFlag = poolFlag;
        cell.lastTime = Now;
        list.Add(obj);
    }

    private static List<GameObject> ListOf(OrderedDictionary<string, List<GameObject>> map, string name)
    {
        if (!map.TryGetValue(name, out var list)) map.Add(name, list = new List<GameObject>());
        return list;
    }

    private UseList<GameObject> UseListOf(string name)
    {
        if (!m_DicUseGameObject.TryGetValue(name, out var list)) m_DicUseGameObject.Add(name, list = new UseList<GameObject>());
        return list;
    }

    private void AddToUseList(string name, GameObject obj, string poolFlag, bool active = true)
    {
        var list = UseListOf(name);
        var cell = obj.GetComponent<ObjectPoolCell>()!;
        cell.poolFlag = poolFlag;
        cell.lastTime = Now;
        cell.useTimes++;
        cell.isUsing = true;
        obj.SetActive(active);
        list.Add(obj);
    }

    private void AddToFreeList(string name, GameObject obj)
    {
        var list = ListOf(m_DicFreeGameObject, name);
        var cell = obj.GetComponent<ObjectPoolCell>()!;
        cell.lastTime = Now;
        cell.isUsing = false;
        var animator = obj.GetComponentInChildren<Animator>();
        if (animator != null) animator.Enabled = true;
        if (IsSetParent && GameObject.Exists(freePool)) obj.Transform.SetParent(freePool!.Transform, true);
        var p = obj.Transform.LocalPosition;
        obj.Transform.LocalPosition = new Vector3(0, 0, p.Z);
        obj.SetActive(false);
        list.Add(obj);
    }

    private void PushInDestoryPool(GameObject obj)
    {
        if (IsSetParent && GameObject.Exists(destoryPool)) obj.Transform.SetParent(destoryPool!.Transform, true);
    }

    // ---- release pass -----------------------------------------------------------------------

    /// <summary>Destroys every free object now; objects in use are not touched.</summary>
    public void Release() => DynamicRelease();

    private void DynamicRelease()
    {
        m_Count = 0;
        var now = Now;
        foreach (var (_, list) in m_DicFreeGameObject)
        {
            m_Count += list.Count;
            // Entries already gone are kept in place; the released ones are dropped.
            var kept = 0;
            for (var i = 0; i < list.Count; i++)
            {
                var obj = list[i];
                if (!GameObject.Exists(obj))
                {
                    list[kept++] = obj;
                    continue;
                }
                var cell = obj.GetComponent<ObjectPoolCell>();
                if (cell != null) cell.dynTime = now - cell.lastTime;
                DestroyTracked(obj, cell, now: true);
            }
            m_Count -= list.Count - kept;
            list.RemoveRange(kept, list.Count - kept);
        }
    }

    // ---- inspection -------------------------------------------------------------------------

    /// <summary>The lists and their lengths, in the order the names were first used; <paramref name="is_print"/> is unused.</summary>
    public string ToString(bool is_print)
    {
        var nl = Environment.NewLine;
        var sb = new StringBuilder();
        sb.Append("-------------------------").Append(nl);
        sb.Append("ObjectPool使用情况:").Append(nl);
        sb.Append("------>m_DicFreeGameObject:").Append(nl);
        foreach (var (name, list) in m_DicFreeGameObject) sb.Append("DebugInfo ").Append(name).Append(',').Append(list.Count).Append(nl);
        sb.Append("------>m_DicUseGameObject:").Append(nl);
        foreach (var (name, list) in m_DicUseGameObject) sb.Append("DebugInfo ").Append(name).Append(',').Append(list.Count).Append(nl);
        return sb.ToString();
    }
}
