/*
 * Fits particle effects to narrow screens by scaling their transforms. OnCreate records each
 * particle system's starting scale, OnFirstFrame applies the screen factor, and Reset writes the
 * recorded scales back.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace zk;

/// <summary>Shrinks the particle systems of a UI effect on screens narrower than the design aspect, and can put them back.</summary>
public class UIParticleScale : Behaviour
{
    public class ScaleData
    {
        public Transform? transform;
        public Vector3 beginScale = Vector3.One;
    }

    public List<ScaleData> scaleDatas = new();
    public ParticleSystem[]? m_ParticelComs;

    /// <summary>
    /// Gives the clone its own list, so it does not rescale the source's transforms.
    /// </summary>
    protected override void OnCloned(CloneMap map)
    {
        scaleDatas = new();
        m_ParticelComs = null;
    }

    protected override void OnCreate()
    {
        m_ParticelComs = GameObject.GetComponentsInChildren<ParticleSystem>(true);
        foreach (var ps in m_ParticelComs)
            scaleDatas.Add(new ScaleData { transform = ps.Transform, beginScale = ps.Transform.LocalScale });
    }

    protected override void OnFirstFrame()
    {
        var design = (float)UIID.DEFAULT_WIDTH / UIID.DEFAULT_HEIGHT;
        // A screen height of zero counts as the design aspect, which leaves the scale unreduced.
        var screen = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : design;
        foreach (var d in scaleDatas)
        {
            if (d.transform == null || !GameObject.Exists(d.transform.GameObject)) continue;
            // With a design aspect of 2 and a screen aspect of 1.5 the factor is 0.75. Wider
            // screens keep the starting scale.
            d.transform.LocalScale = design > screen ? d.beginScale * (screen / design) : d.beginScale;
        }
    }

    public void Reset()
    {
        foreach (var d in scaleDatas)
            if (d.transform != null && GameObject.Exists(d.transform.GameObject)) d.transform.LocalScale = d.beginScale;
    }
}
