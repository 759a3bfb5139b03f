using Engine.Content;
using Engine.Scene;
using Engine.Threading;
using Engine.Timing;

/// <summary>The pool's record on each pooled object.</summary>
public sealed class ObjectPoolCell : Behaviour
{
    public string? resName;
    public string? poolFlag;
    /// <summary>Real seconds since start-up of the last pool event on the object.</summary>
    public float lastTime;
    public int useTimes = 1;
    public float dynTime;
    public bool isUsing = true;
    public bool isDestory;
    private OperationHandle<GameObject> _handle;

    public void Set(string _poolFlag, float _time)
    {
        poolFlag = _poolFlag;
        lastTime = _time;
    }

    public void SetHandle(OperationHandle<GameObject> handle)
    {
        _handle = handle;
        // The object's end, by any path, gives the load back, also when this cell never ran its steps.
        if (IsAlive && !_watching)
        {
            _watching = true;
            GameObject.Destroyed += OnObjectDestroyed;
        }
    }

    private bool _watching;

    private void OnObjectDestroyed(GameObject _)
    {
        isDestory = true;
        ReleaseHandle();
    }

    public void update() => dynTime = Time.RealSinceStart - lastTime;

    internal bool HoldsTemplateLoad => _handle.IsValid;

    /// <summary>Gives back the template load this object was made from; safe to call more than once.</summary>
    internal void ReleaseHandle()
    {
        var h = _handle;
        _handle = default;
        if (h.IsValid) h.Release();
    }

    protected override void OnDestroy()
    {
        isDestory = true;
        ReleaseHandle();
    }

    // A copy made by plain instantiation holds no load of its own.
    protected override void OnCloned(CloneMap map)
    {
        _handle = default;
        _watching = false;
    }

    // Backstop for a cell dropped while still holding its load; the release itself runs on the main thread.
    ~ObjectPoolCell()
    {
        var h = _handle;
        if (h.IsValid) MainThread.Run(() => h.Release());
    }
}
