using System.Text;
using Engine.Logging;
using Tarnwork;

namespace zk;

/// <summary>
/// Timers by id, advanced by the caller's <see cref="Tick"/> in the caller's unit. Removal waits for the
/// next tick, so the list never shrinks during a walk; entities are reused last-in first-out.
/// Main thread only.
/// </summary>
public sealed class TimerManager : Singleton<TimerManager>
{
    public enum eTickType
    {
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 3,
    }

    private int m_idCounter;
    private readonly List<int> m_RemovalPending = new();
    private readonly List<TimerEntity> m_Timers = new();
    private readonly List<TimerEntity> m_TimerPools = new();
    private readonly Dictionary<int, Action<float>> m_DicTicks = new();

    internal TimerManager() { }

    public int AddTimer(uint rate, int ticks, Action callBack)
    {
        var t = Take(out var id);
        t.Init(id, rate, ticks, callBack);
        return Start(t);
    }

    public int AddTimer(uint rate, int ticks, Action<object> callBack, object info)
    {
        var t = Take(out var id);
        t.Init(id, rate, ticks, callBack, info);
        return Start(t);
    }

    public int AddLoop(uint rate, Action callBack) => AddTimer(rate, 0, callBack);
    public int AddLoop(uint rate, Action<object> callBack, object info) => AddTimer(rate, 0, callBack, info);
    public int AddOnce(uint rate, Action callBack) => AddTimer(rate, 1, callBack);
    public int AddOnce(uint rate, Action<object> callBack, object info) => AddTimer(rate, 1, callBack, info);
    public void CallLater(Action callBack) => AddTimer(1, 1, callBack);
    public void CallLater(Action<object> callBack, object info) => AddTimer(1, 1, callBack, info);

    private TimerEntity Take(out int id)
    {
        TimerEntity t;
        if (m_TimerPools.Count > 0)
        {
            t = m_TimerPools[^1];
            m_TimerPools.RemoveAt(m_TimerPools.Count - 1);
        }
        else t = new TimerEntity();
        t.m_Owner = this;
        id = ++m_idCounter;
        return t;
    }

    private int Start(TimerEntity t)
    {
        var id = t.id;
        m_Timers.Add(t);
        // A rate-0 timer fires before AddTimer returns; one that adds another rate-0 timer recurses.
        if (t.mRate == 0) t.Update(0);
        return id;
    }

    /// <summary>Deactivates the first timer with the id (after <see cref="Setup"/> ids can repeat) and queues its removal.</summary>
    public void RemoveTimer(int timerId)
    {
        foreach (var t in m_Timers)
        {
            if (t.id != timerId) continue;
            t.isActive = false;
            break;
        }
        m_RemovalPending.Add(timerId);
    }

    public void Tick(uint elapse)
    {
        foreach (var id in m_RemovalPending)
        {
            for (var i = 0; i < m_Timers.Count; i++)
            {
                if (m_Timers[i].id != id) continue;
                m_TimerPools.Add(m_Timers[i]);
                m_Timers.RemoveAt(i);
                break;
            }
        }
        m_RemovalPending.Clear();
        // Timers added by callbacks are appended and advanced in the same walk.
        for (var i = 0; i < m_Timers.Count; i++) m_Timers[i].Update(elapse);
        Phase(eTickType.Update);
    }

    public void FixedTick() => Phase(eTickType.FixedUpdate);
    public void LateTick() => Phase(eTickType.LateUpdate);

    private void Phase(eTickType type)
    {
        if (m_DicTicks.TryGetValue((int)type, out var cb)) cb(Engine.Timing.Time.DeltaTime);
    }

    public void AddTick(eTickType type, Action<float> callback)
    {
        if (type is < eTickType.FixedUpdate or > eTickType.LateUpdate || callback == null) return;
        m_DicTicks.TryAdd((int)type, callback);
    }

    public void RemoveTick(eTickType type)
    {
        if (type is < eTickType.FixedUpdate or > eTickType.LateUpdate) return;
        m_DicTicks.Remove((int)type);
    }

    /// <summary>Restarts ids at 1; live timers stay, so an old id may be handed out again.</summary>
    public void Setup() => m_idCounter = 0;

    public void Destroy()
    {
        m_Timers.Clear();
        m_DicTicks.Clear();
        m_TimerPools.Clear();
        m_RemovalPending.Clear();
    }

    public string ToString(bool is_print)
    {
        var sb = new StringBuilder();
        sb.Append("-------------------------\n");
        sb.Append("定时器使用情况:").Append(m_Timers.Count).Append('\n');
        var text = sb.ToString();
        if (is_print) EngineLog.Log(text);
        return text;
    }
}
