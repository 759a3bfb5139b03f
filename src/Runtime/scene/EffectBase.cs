using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace zk;

/// <summary>
/// The holder of one visual effect. It takes its root from the pool front (or a ready object), parents it
/// under itself, scales it, plays everything below it at one speed, and hands the root back when the
/// effect ends. The effect manager owns it by <see cref="ObjectUID"/>.
/// </summary>
public class EffectBase : Behaviour
{
    protected ulong m_ObjectUID;
    protected uint m_TotalTime;
    protected Vector3 m_OffsetPos;
    protected float m_Scale = 1;
    protected bool m_Active;
    protected bool m_IsLoadComplete;
    protected string m_FilePath = "";
    protected bool m_AutoDestroy;
    protected Transform? m_RootNode;
    protected Action? m_OnPlayComplete;
    protected Animator[]? m_Animators;
    protected ParticleSystem[]? m_Pses;
    protected UIDelayPlayer[]? m_Delays;
    protected float m_Speed;

    // The root's renderers and their orders as it arrived, put back before it returns to the pool, so
    // sorting lifts made while it played here do not pile up over reuses.
    private Renderer[]? _renderers;
    private int[]? _orders;
    // Scaling modes this effect switched, put back with the orders for the root's next user.
    private ParticleSystem[]? _rescaled;
    private ParticleScalingMode[]? _modes;
    // Set once the manager has taken the effect down: its holder dies at the end of the frame.
    private bool _ended;

    public ulong ObjectUID { get => m_ObjectUID; set => m_ObjectUID = value; }
    public uint TotalTime { get => m_TotalTime; set => m_TotalTime = value; }
    public bool IsLoadComplete => m_IsLoadComplete;
    public string FilePath => m_FilePath;
    public bool AutoDestroy { get => m_AutoDestroy; set => m_AutoDestroy = value; }

    /// <summary>The attached root, or none.</summary>
    public Transform? RootNode => m_RootNode;
    public float Speed => m_Speed;
    public float Scale => m_Scale;
    public bool IsActive => m_Active;

    protected override void OnFirstFrame() => Transform.LocalPosition += m_OffsetPos;

    protected override void OnEnable()
    {
        m_Active = true;
        RegisterEvent();
    }

    protected override void OnDisable()
    {
        m_Active = false;
        UnRegisterEvent();
    }

    public virtual void RegisterEvent() { }

    public virtual void UnRegisterEvent() { }

    /// <summary>Loads the root by resource name through the pool front; <paramref name="callback"/> runs when it has arrived or failed.</summary>
    public virtual void LoadResource(string file_name, Action? callback = null)
    {
        GameObject.Name = file_name;
        m_IsLoadComplete = false;
        m_FilePath = file_name;
        try
        {
            // A reused root is not started on the way here: Attach starts it once, in place.
            GameobjectPools.Instance.SpawnUnder(file_name, Transform, obj => OnSpawned(obj, file_name, callback), true);
        }
        catch (Exception e)
        {
            // No pool in the scene: the effect ends as a failed load would, so nothing waits for it forever.
            Log.Exception(e);
            OnSpawned(null, file_name, callback);
        }
    }

    /// <summary>Takes a ready scene object as the root at once.</summary>
    public virtual void LoadResource(GameObject? obj, Action? callback = null)
    {
        if (GameObject.Exists(obj))
        {
            GameObject.Name = obj!.Name;
            m_IsLoadComplete = false;
            m_FilePath = obj.Name;
            Attach(obj);
        }
        callback?.Invoke();
    }

    internal void OnSpawned(GameObject? obj, string file_name, Action? callback)
    {
        var exists = GameObject.Exists(obj);
        if (!exists) Log.Error("资源加载失败:" + file_name);
        if (!exists || !IsAlive || _ended)
        {
            callback?.Invoke();
            // A late instance for a holder that is gone is not handed back: nothing would take it out again.
            if (exists) GameObject.Destroy(obj);
            EffectManager.Instance.DestroyEffect(this);
            return;
        }
        Attach(obj!);
        callback?.Invoke();
    }

    private void Attach(GameObject obj)
    {
        GameObjectUtils.ClearParticleTrail(obj);
        obj.SetActive(false);
        GameObjectUtils.InitTransform(obj.Transform);
        if (m_Scale != 1f) ScaleParticles(obj, m_Scale);
        OnLoadComplete(obj.Transform, m_Scale);
        obj.SetActive(true);
        if (m_AutoDestroy) AddDestroyComponent();
    }

    // The root is inactive here, so the toolbox's scaling (which finds active systems only) would miss them.
    private void ScaleParticles(GameObject obj, float scale)
    {
        var systems = obj.GetComponentsInChildren<ParticleSystem>(true);
        if (systems.Length == 0) return;
        _rescaled = systems;
        _modes = new ParticleScalingMode[systems.Length];
        for (var i = 0; i < systems.Length; i++)
        {
            _modes[i] = systems[i].Main.ScalingMode;
            systems[i].Main.ScalingMode = ParticleScalingMode.Hierarchy;
        }
        obj.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>Attaches a root: parents it here, scales it and applies the play speed to what animates below it.</summary>
    public virtual void OnLoadComplete(Transform? obj, float scale)
    {
        if (obj == null || !GameObject.Exists(obj.GameObject) || !IsAlive) return;
        m_IsLoadComplete = true;
        m_RootNode = obj;
        obj.SetParent(Transform, false);
        obj.LocalScale = new Vector3(scale);
        var root = obj.GameObject;
        m_Animators = root.GetComponentsInChildren<Animator>(true);
        m_Pses = root.GetComponentsInChildren<ParticleSystem>(true);
        m_Delays = root.GetComponentsInChildren<UIDelayPlayer>(true);
        _renderers = root.GetComponentsInChildren<Renderer>(true);
        _orders = new int[_renderers.Length];
        for (var i = 0; i < _renderers.Length; i++) _orders[i] = _renderers[i].SortingOrder;
        SpeedChange();
    }

    /// <summary>Sets up the countdown that ends this effect (the holder's own, or one added here).</summary>
    public virtual void AddDestroyComponent()
    {
        var countdown = GameObject.GetComponent<ParticleAutoDestroyScript>();
        if (countdown != null)
        {
            if (m_TotalTime != 0)
            {
                countdown.m_TotalTime = m_TotalTime;
                countdown.m_AutoDestroy = m_AutoDestroy;
            }
        }
        else
        {
            countdown = GameObject.AddComponent<ParticleAutoDestroyScript>();
            countdown.m_AutoDestroy = m_AutoDestroy;
            countdown.m_TotalTime = m_TotalTime;
        }
        countdown.m_DestroyCallback = OnComponentDestroy;
    }

    public virtual void SetOffset(Vector3 offset_pos) => m_OffsetPos = offset_pos;

    public virtual void SetScale(float scale) => m_Scale = scale;

    public virtual void SetSpeed(float speed) => m_Speed = speed;

    /// <summary>Applies the play speed to the animators, particle systems and delay players below the root.</summary>
    public void SpeedChange()
    {
        if (m_RootNode == null) return;
        if (m_Animators != null) foreach (var a in m_Animators) if (Component.Exists(a)) a.Speed = m_Speed;
        if (m_Pses != null) foreach (var p in m_Pses) if (Component.Exists(p)) p.Main.SimulationSpeed = m_Speed;
        if (m_Delays != null) foreach (var d in m_Delays) if (Component.Exists(d)) d.SetSpeed(m_Speed);
    }

    /// <summary>Hands the root back to the pool front; the manager calls this before destroying the holder.</summary>
    public void PreDestroy()
    {
        _ended = true;
        var root = m_RootNode;
        m_RootNode = null;
        if (root == null || !GameObject.Exists(root.GameObject)) return;
        GameObject.GetComponent<UIParticleScale>()?.Reset();
        RestoreOrders();
        GameobjectPools.Instance.Despawn(root.GameObject, "", false);
    }

    private void RestoreOrders()
    {
        if (_renderers != null && _orders != null)
            for (var i = 0; i < _renderers.Length; i++)
                if (Component.Exists(_renderers[i])) _renderers[i].SortingOrder = _orders[i];
        if (_rescaled != null && _modes != null)
            for (var i = 0; i < _rescaled.Length; i++)
                if (Component.Exists(_rescaled[i])) _rescaled[i].Main.ScalingMode = _modes[i];
        _renderers = null;
        _orders = null;
        _rescaled = null;
        _modes = null;
    }

    /// <summary>The end of an auto-destroy effect: the end callback, then the manager takes it down.</summary>
    public void OnComponentDestroy()
    {
        m_Active = false;
        var done = m_OnPlayComplete;
        m_OnPlayComplete = null;
        done?.Invoke();
        EffectManager.Instance.DestroyEffect(this);
    }

    /// <summary>Sets the end callback, replacing an earlier one; it runs at most once.</summary>
    public void OnPlayComplete(Action? callback) => m_OnPlayComplete = callback;

    protected override void OnDestroy()
    {
        EffectManager.Instance.RemoveEffect(m_ObjectUID);
        var done = m_OnPlayComplete;
        m_OnPlayComplete = null;
        try { done?.Invoke(); }
        finally
        {
            m_RootNode = null;
            m_Active = false;
            m_Animators = null;
            m_Pses = null;
            m_Delays = null;
            _renderers = null;
            _orders = null;
            _rescaled = null;
            _modes = null;
        }
    }
}
