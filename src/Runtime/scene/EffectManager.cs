/*
 * Creates effect holders, tracks them by id and takes them down. A create call makes a holder,
 * positions it, copies the settings onto it, lists it and only then starts the load, which may
 * finish inside the call or later. Ids and the play speed are shared state: one counter feeds
 * effects and ShareGUID, and the current speed goes to new and listed effects alike. An effect
 * ends through DestroyEffect, reached from a caller, from its own countdown or from a failed load,
 * and the holder's OnDestroy calls RemoveEffect as a last cleanup.
 */
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Scene;

namespace zk;

/// <summary>
/// The process-wide registry of visual effects by 64-bit id (first 1; 0 means none). It creates each
/// effect's holder, places it, passes the settings, starts the load and keeps the holder until it ends.
/// </summary>
public sealed class EffectManager : Tarnwork.Singleton<EffectManager>
{
    private float m_Speed = 1;
    private ulong m_SharedUID;
    private Dictionary<ulong, EffectBase> m_AllEffects = new();

    private EffectManager() { }

    public float Speed => m_Speed;
    public int Count => m_AllEffects.Count;

    // ---- world effects ------------------------------------------------------------------------

    public ulong CreateEffect_Position(string? file, Vector3 pos, Vector3 forword, Vector3 offset, float scale, uint time = 0, bool autoDestroy = false)
    {
        // Refused before a holder exists or an id is used up, so the 0 returned here leaves
        // nothing to destroy.
        if (string.IsNullOrEmpty(file)) return 0;
        var eff = NewEffect();
        PlaceAt(eff, pos);
        return Start(eff, forword, offset, scale, time, autoDestroy, e => e.LoadResource(file));
    }

    public ulong CreateEffect_Joint(string? file, Transform? parent_node, Vector3 forword, Vector3 offset, float scale, uint time = 0, bool autoDestroy = false)
    {
        if (string.IsNullOrEmpty(file) || parent_node == null) return 0;
        var eff = NewEffect();
        eff.Transform.SetParent(parent_node, false);
        return Start(eff, forword, offset, scale, time, autoDestroy, e => e.LoadResource(file));
    }

    public ulong CreateEffect_GameObject(GameObject? obj, Transform? parent_node, Vector3 forword, Vector3 offset, float scale, uint time = 0, bool autoDestroy = false)
    {
        if (obj == null) return 0;
        var eff = NewEffect();
        // A null parent is passed on here, whereas CreateEffect_Joint refuses one and returns 0.
        eff.Transform.SetParent(parent_node, false);
        return Start(eff, forword, offset, scale, time, autoDestroy, e => e.LoadResource(obj));
    }

    public ulong CreateEffect_GameObject(GameObject? obj, Vector3 pos, Vector3 forword, Vector3 offset, float scale, uint time = 0, bool autoDestroy = false)
    {
        if (obj == null) return 0;
        var eff = NewEffect();
        PlaceAt(eff, pos);
        return Start(eff, forword, offset, scale, time, autoDestroy, e => e.LoadResource(obj));
    }

    private EffectBase NewEffect()
    {
        var eff = NewObject();
        // Incremented before use, so the first id is 1 and 0 stays free to mean no effect.
        eff.ObjectUID = ++m_SharedUID;
        return eff;
    }

    private static void PlaceAt(EffectBase eff, Vector3 pos)
    {
        SceneLayerUtils.AddChild(eff.Transform, false);
        // Set after parenting, so pos holds as the scene position whatever the parent's own
        // transform is.
        eff.Transform.Position = pos;
    }

    /// <summary>
    /// Settings go in before the load because a ready object attaches inside the load call, and
    /// attaching reads the scale, speed, total time and auto-destroy flag. The offset acts later:
    /// the holder adds it to its local position on its first frame.
    /// </summary>
    private ulong Start(EffectBase eff, Vector3 forword, Vector3 offset, float scale, uint time, bool autoDestroy, Action<EffectBase> load)
    {
        // The engine's vector equality: a squared length below 1e-10 counts as no direction.
        if (forword.LengthSquared() >= 1e-10f) eff.Transform.LookDirection(forword);
        eff.TotalTime = time;
        eff.AutoDestroy = autoDestroy;
        eff.SetOffset(offset);
        eff.SetScale(scale);
        eff.SetSpeed(m_Speed);
        return Register(eff, load);
    }

    // Registered before the load starts: a load that fails at once then finds its entry and takes it out,
    // instead of leaving a dying holder in the table.
    private ulong Register(EffectBase eff, Action<EffectBase> load)
    {
        var id = eff.ObjectUID;
        m_AllEffects[id] = eff;
        load(eff);
        // The id is returned even if the load has already failed and removed the entry; GetEffect
        // then gives null for it.
        return id;
    }

    // ---- UI effects ---------------------------------------------------------------------------

    public ulong CreateEffect_UI(string? file, Transform? parent_node, uint time = 0, bool overrideSorting = true, bool autoDestroy = false, bool isAutoScale = true)
    {
        if (string.IsNullOrEmpty(file) || parent_node == null) return 0;
        var eff = NewEffect();
        eff.Transform.SetParent(parent_node, false);
        eff.TotalTime = time;
        eff.AutoDestroy = autoDestroy;
        eff.SetSpeed(m_Speed);
        // Placement waits for the load callback, which runs after the root is attached, so the
        // layer change and scaling find it under the holder. No scale is set, so the effect keeps
        // its default of 1.
        return Register(eff, e => e.LoadResource(file, () => PlaceOnUi(e, overrideSorting, isAutoScale)));
    }

    private static void PlaceOnUi(EffectBase eff, bool overrideSorting, bool isAutoScale)
    {
        // The callback also runs for a late load whose holder has died meanwhile, and components
        // must not be added to that.
        if (!eff.IsAlive) return;
        var holder = eff.GameObject;
        if (overrideSorting)
        {
            GameObjectUtils.SetLayer(holder, Layers.NameToLayer(SceneLayerID.UI));
            var panel = holder.GetComponentInParent<UIPanelBehaviour>();
            // One above the panel's highest order, so the effect draws over it: a maximum of 10
            // gives 11. Without a panel among the parents, no order is set.
            if (panel != null) holder.AddComponent<UIDepthBehaviour>().SetOrder(panel.MaxSortingOrder + 1);
        }
        if (isAutoScale) holder.AddComponent<UIParticleScale>();
    }

    // ---- table --------------------------------------------------------------------------------

    /// <summary>A new holder at the origin of the scene's top level, with its effect component.</summary>
    public EffectBase NewObject()
    {
        var go = new GameObject();
        GameObjectUtils.InitTransform(go.Transform);
        return go.AddComponent<EffectBase>();
    }

    /// <summary>
    /// Draws from the same counter as the effects, so an id handed out here never matches one given
    /// by NewEffect.
    /// </summary>
    public ulong ShareGUID() => ++m_SharedUID;

    public void DestroyEffect(EffectBase? eff)
    {
        if (!Component.Exists(eff)) return;
        // The entry goes only if it is this very effect, so a holder carrying an id listed for
        // another one cannot evict it.
        if (m_AllEffects.TryGetValue(eff!.ObjectUID, out var listed) && ReferenceEquals(listed, eff)) m_AllEffects.Remove(eff.ObjectUID);
        // Must come before the holder is destroyed: the root is its child and would die with it
        // instead of returning to the pool. A repeated call finds no root and does nothing more.
        eff.PreDestroy();
        var go = eff.GameObject;
        if (!GameObject.Exists(go)) return;
        if (ContentSystem.IsInitialized) ResourcesManager.Instance.ReleaseInstanceAsset(go);
        GameObject.Destroy(go);
    }

    public void DestroyEffect(ulong id)
    {
        if (m_AllEffects.TryGetValue(id, out var eff)) DestroyEffect(eff);
    }

    /// <summary>
    /// Drops the table entry only; the holder calls this while it is being destroyed, and an id
    /// already removed is ignored.
    /// </summary>
    public void RemoveEffect(ulong id) => m_AllEffects.Remove(id);

    public EffectBase? GetEffect(ulong id) => m_AllEffects.TryGetValue(id, out var eff) && Component.Exists(eff) ? eff : null;

    /// <summary>
    /// An effect still loading has no root, so SpeedChange does nothing for it; the stored speed is
    /// applied once its root attaches.
    /// </summary>
    public void PlaySpeed(float speed)
    {
        m_Speed = speed;
        foreach (var eff in m_AllEffects.Values.ToArray())
        {
            if (!Component.Exists(eff)) continue;
            eff.SetSpeed(speed);
            eff.SpeedChange();
        }
    }

    /// <summary>Speed back to 1 and every effect ended; ids keep counting up.</summary>
    public void Release()
    {
        m_Speed = 1;
        // Loops over a copy, since DestroyEffect removes entries from the table as it goes.
        foreach (var eff in m_AllEffects.Values.ToArray()) DestroyEffect(eff);
        // Clears entries whose holder was already gone, which DestroyEffect returns from without
        // removing.
        m_AllEffects.Clear();
    }

    public string ToString(bool is_print)
    {
        var sb = new StringBuilder();
        sb.Append("-------------------------").Append(Environment.NewLine);
        sb.Append("EffectManager使用情况:").Append(m_AllEffects.Count).Append(Environment.NewLine);
        foreach (var (id, eff) in m_AllEffects)
            sb.Append(id).Append(" file:").Append(Component.Exists(eff) ? eff.FilePath : "").Append(Environment.NewLine);
        var text = sb.ToString();
        if (is_print) Log.Info(text);
        return text;
    }

    public override string ToString() => ToString(false);
}
