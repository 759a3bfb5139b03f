using System.Text;
using Engine.Content;
using Engine.Scene;
using Engine.Timing;

namespace zk;

/// <summary>
/// The spawn/despawn front over <see cref="ObjectPool.instance"/>: remembers what <see cref="Spawn(string, bool, Action{GameObject}, bool)"/>
/// handed out so <see cref="Release"/> can give it all back, resets what it takes back, preloads in bulk with
/// progress, and keeps a small store of one template and inactive copies per file.
/// </summary>
public sealed class GameobjectPools : Tarnwork.TovelSingleton<GameobjectPools>
{
    private readonly Dictionary<string, List<GameObject>> m_DicFile2Pool = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> m_TemplateDict = new(StringComparer.Ordinal);
    // Spawn order, each object listed once; giving back any of them is constant-time with many out.
    private readonly UseList<GameObject> mTempList = new();
    // First-insertion order of the store, for the dump.
    private readonly List<string> _files = new();

    internal IReadOnlyCollection<GameObject> HandedOut => mTempList;
    internal int StoredCopies(string file) => m_DicFile2Pool.TryGetValue(file, out var l) ? l.Count : 0;
    internal GameObject? TemplateOf(string file) => m_TemplateDict.GetValueOrDefault(file);

    private static ObjectPool Pool => ObjectPool.instance ?? throw new InvalidOperationException("no ObjectPool in the scene");

    // ---- spawn and give back ----------------------------------------------------------------

    /// <summary>
    /// Gets an object of the file from the pool; <paramref name="callback"/> receives it, at once when a free one
    /// is reused. A failed creation never calls back. <paramref name="sync"/> picks the awaitable way over the callback way.
    /// </summary>
    public void Spawn(string file, bool sync, Action<GameObject>? callback, bool isParticle = false)
    {
        void Wrapper(GameObject? obj)
        {
            if (obj == null) return;
            AddToList(obj);
            callback?.Invoke(obj);
        }
        if (sync)
        {
            var task = Pool.GetGameObjectASync(file, "GBP", null, true, true, Wrapper, isParticle);
            if (!task.IsCompleted) task.ContinueWith(static t => Log.Exception(t.Exception!.GetBaseException()),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            else if (task.IsFaulted) Log.Exception(task.Exception!.GetBaseException());
        }
        else Pool.GetGameObjectAsync(file, "GBP", null, Wrapper, true, isParticle);
    }

    /// <summary>
    /// An effect holder's <see cref="Spawn(string, bool, Action{GameObject}, bool)"/>: a free object comes at once,
    /// parked under <paramref name="holder"/> and still inactive, since the holder places it and then starts it
    /// itself; otherwise as <c>Spawn(file, true, callback, isParticle)</c>.
    /// </summary>
    internal void SpawnUnder(string file, Transform holder, Action<GameObject> callback, bool isParticle)
    {
        if (Pool.TryTakeFree(file, holder, "GBP", false, out var obj))
        {
            AddToList(obj);
            callback(obj);
            return;
        }
        Spawn(file, true, callback, isParticle);
    }

    /// <summary>Gets an object of the file at once, waiting for creation when none is free.</summary>
    public GameObject? Spawn(string file)
    {
        var obj = Pool.GetGameObject(file, null, "GBP", null, true, true);
        if (obj != null) AddToList(obj);
        return obj;
    }

    /// <summary>Resets the object and gives it back to the pool; by default it is destroyed.</summary>
    public void Despawn(GameObject? obj, string flag = "", bool destroy = true)
    {
        if (obj != null) mTempList.Remove(obj);
        Reset(obj);
        Pool.ReleaseObject(obj, flag, destroy);
    }

    /// <summary>
    /// Gives back, without destroying, every spawned object still out. Objects already given back to the pool
    /// directly are skipped; one taken again by someone else since is still pulled back.
    /// </summary>
    public void Release()
    {
        foreach (var obj in mTempList)
        {
            if (!GameObject.Exists(obj)) continue;
            if (obj.GetComponent<ObjectPoolCell>() is { isUsing: false }) continue;
            Reset(obj);
            Pool.ReleaseObject(obj, "", false);
        }
        mTempList.Clear();
    }

    /// <summary>A free object of the file, else one in use (shared), else a new one. Not recorded for <see cref="Release"/>.</summary>
    public GameObject? GetGameObject(string file, string poolFlag = "", Action<GameObject>? action = null)
    {
        var obj = Pool.FindObject(file, poolFlag);
        if (obj != null)
        {
            var cell = obj.GetComponent<ObjectPoolCell>();
            if (cell != null) cell.poolFlag = "Find1";
            return obj;
        }
        return Pool.GetGameObject(file, null, "Find2", null, true, true);
    }

    private void AddToList(GameObject obj)
    {
        mTempList.AddOnce(obj);
    }

    private static void Reset(GameObject? obj)
    {
        if (!GameObject.Exists(obj)) return;
        GameObjectUtils.ClearParticleTrail(obj);
        obj!.SetActive(false);
        var view = obj.GetComponent<EffectTimeScaleView>();
        if (view != null) GameObject.Destroy(view);
    }

    // ---- preload into the pool --------------------------------------------------------------

    /// <summary>
    /// Tops up the pool's free lists to the counts asked for; <paramref name="progress"/> receives (done, total)
    /// after each load, or (1, 1) at once when nothing needs loading. A file listed twice counts once, with the larger count.
    /// </summary>
    public void PreLoadPrefab(List<PreLoadData> list, Action<int, int>? progress)
    {
        var totalCount = 0;
        var currCount = 0;
        var wanted = new List<(string File, int Count)>();
        foreach (var entry in list)
        {
            if (entry?.file == null) continue;
            var i = wanted.FindIndex(w => w.File == entry.file);
            if (i >= 0) wanted[i] = (entry.file, Math.Max(wanted[i].Count, entry.count));
            else wanted.Add((entry.file, entry.count));
        }
        var toLoad = new List<(string File, int Count)>();
        foreach (var (file, count) in wanted)
        {
            var live = 0;
            var free = Pool.FindFreeObjectList(file);
            if (free != null)
            {
                foreach (var obj in free)
                {
                    if (!GameObject.Exists(obj)) continue;
                    var cell = obj.GetComponent<ObjectPoolCell>();
                    if (cell == null || cell.isDestory) continue;
                    cell.Set("PreLoadOld", Time.RealSinceStart);
                    live++;
                }
            }
            var n = count - live;
            if (n <= 0) continue;
            totalCount += n;
            toLoad.Add((file, n));
        }
        foreach (var (file, n) in toLoad)
        {
            for (var k = 0; k < n; k++)
            {
                var address = file;
                ResourcesManager.Instance.LoadAssetAsync<GameObject>(address, h =>
                {
                    var template = h.Result;
                    if (!GameObject.Exists(template)) return;
                    var made = GameObject.Instantiate(template!);
                    var cell = GameObjectUtils.GetOrCreateComponent<ObjectPoolCell>(made)!;
                    cell.resName = address;
                    Pool.PreLoadObject(made);
                    currCount++;
                    progress?.Invoke(currCount, totalCount);
                });
            }
        }
        if (currCount == totalCount) progress?.Invoke(1, 1);
    }

    // ---- the front's own store --------------------------------------------------------------

    /// <summary>
    /// Fills the store for the file up to <c>data.count</c> copies, loading its template first when needed, then
    /// calls back. An asynchronous load that fails never calls back.
    /// </summary>
    public void Load(PreLoadData data, Action? callBack, bool sync = false)
    {
        var file = data.file;
        if (string.IsNullOrEmpty(file))
        {
            callBack?.Invoke();
            return;
        }
        if (m_TemplateDict.TryGetValue(file, out var template) && GameObject.Exists(template))
        {
            var stock = StockOf(file);
            var n = data.count - stock.Count;
            for (var i = 0; i < n; i++) stock.Add(Copy(template, file));
            callBack?.Invoke();
            return;
        }
        // A template that vanished (with the scene that held it) is loaded again; its dead copies go.
        if (m_TemplateDict.Remove(file) && m_DicFile2Pool.TryGetValue(file, out var old)) old.RemoveAll(o => !GameObject.Exists(o));
        LoadAsset(file, sync, obj =>
        {
            if (obj != null)
            {
                obj.Name = file;
                Reset(obj);
                var stock = StockOf(file);
                if (!m_TemplateDict.TryGetValue(file, out var t) || !GameObject.Exists(t)) m_TemplateDict[file] = obj;
                for (var i = 0; i < data.count; i++) stock.Add(Copy(obj, file));
            }
            else Log.Error("GameObjectPools:Spwan无法加载无效对象 Path=" + file);
            callBack?.Invoke();
        });
    }

    private List<GameObject> StockOf(string file)
    {
        if (!m_DicFile2Pool.TryGetValue(file, out var stock))
        {
            m_DicFile2Pool[file] = stock = new List<GameObject>();
            _files.Add(file);
        }
        return stock;
    }

    private static GameObject Copy(GameObject template, string file)
    {
        var copy = GameObject.Instantiate(template);
        Reset(copy);
        copy.Name = file;
        return copy;
    }

    private static void LoadAsset(string file, bool sync, Action<GameObject?> callback)
    {
        if (sync)
        {
            AssetLoaded(file, callback, ResourcesManager.Instance.LoadAssetSync<GameObject>(file));
            return;
        }
        ResourcesManager.Instance.LoadAssetAsync<GameObject>(file, h =>
        {
            if (GameObject.Exists(h.Result)) AssetLoaded(file, callback, h.Result);
        });
    }

    private static void AssetLoaded(string file, Action<GameObject?> callback, GameObject? res)
    {
        GameObject? made = null;
        if (GameObject.Exists(res))
        {
            made = GameObject.Instantiate(res!);
            made.Name = file;
        }
        callback(made);
    }

    /// <summary>True when the store has a stock list for the file.</summary>
    public bool IsExitsObject(string file) => m_DicFile2Pool.ContainsKey(file);

    /// <summary>The store's files and copy counts; logged as one info line when <paramref name="is_print"/>.</summary>
    public string ToString(bool is_print)
    {
        var nl = Environment.NewLine;
        var sb = new StringBuilder();
        sb.Append("-------------------------").Append(nl);
        sb.Append("GameobjectPools使用情况:").Append(m_DicFile2Pool.Count).Append(nl);
        foreach (var file in _files) sb.Append(file).Append(" count:").Append(m_DicFile2Pool[file].Count).Append(nl);
        var text = sb.ToString();
        if (is_print) Log.Info(text);
        return text;
    }
}
