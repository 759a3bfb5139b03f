namespace Engine.Rendering.Pipeline;

public enum SortingCriteria
{
    /// <summary>Sorting layer, then order in layer, then distance from the camera, farther first.</summary>
    CommonTransparent,
    /// <summary>Sorting layer, then order in layer, then distance from the camera, nearer first.</summary>
    CommonOpaque,
}

/// <summary>Which culled renderers a draw takes: a render-queue range and a layer mask.</summary>
public struct FilteringSettings
{
    public FilteringSettings(RenderQueueRange renderQueueRange, int layerMask = -1, uint renderingLayerMask = uint.MaxValue)
    {
        this.renderQueueRange = renderQueueRange;
        this.layerMask = layerMask;
        this.renderingLayerMask = renderingLayerMask;
        excludeMotionVectorObjects = false;
    }

    public RenderQueueRange renderQueueRange;
    public int layerMask;
    /// <summary>Kept for callers; renderers here all sit in every rendering layer.</summary>
    public uint renderingLayerMask;
    /// <summary>Kept for callers; nothing here draws motion vectors.</summary>
    public bool excludeMotionVectorObjects;

    public static FilteringSettings Default => new(RenderQueueRange.All);
}

/// <summary>How a draw renders what the filter took: the pass tags to look for, the order, an optional override material.</summary>
public sealed class DrawingSettings
{
    public DrawingSettings(SortingCriteria sorting, params string[] shaderTags)
    {
        Sorting = sorting;
        ShaderTags = shaderTags.Length > 0 ? shaderTags : new[] { ShaderPass.DefaultTag };
    }

    /// <summary>A renderer draws with the first pass of its material whose tag is listed here; without one it is skipped.</summary>
    public IReadOnlyList<string> ShaderTags { get; }
    public SortingCriteria Sorting { get; }
    public Material? OverrideMaterial { get; set; }
    public int OverrideMaterialPassIndex { get; set; }
}

/// <summary>The renderers a camera sees this frame, in transparent drawing order (the opaque order on demand).</summary>
public sealed class CullingResults
{
    internal readonly List<Renderer> Visible = new();
    private readonly List<Renderer> _opaque = new();
    private readonly List<(Renderer R, int Rank, float Distance, int Index)> _keys = new();
    private (bool Ready, RenderQueueRange Range, int Mask) _opaqueFor;
    internal float CameraZ;

    public IReadOnlyList<Renderer> VisibleRenderers => Visible;

    internal void Reset(float cameraZ)
    {
        Visible.Clear();
        _opaqueFor = default;
        CameraZ = cameraZ;
    }

    // Only what the filter lets through is sorted: the opaque stage usually finds few renderers or none.
    internal List<Renderer> OpaqueOrder(in FilteringSettings filter)
    {
        if (_opaqueFor == (true, filter.renderQueueRange, filter.layerMask)) return _opaque;
        _keys.Clear();
        for (var i = 0; i < Visible.Count; i++)
        {
            var r = Visible[i];
            if (!filter.renderQueueRange.Contains(r.RenderMaterial.RenderQueue) || (filter.layerMask & (1 << r.GameObject.Layer)) == 0) continue;
            _keys.Add((r, Scene.SortingLayers.Rank(r.SortingLayerName), System.Numerics.Vector3.Transform(r.LocalBounds.Center, r.Transform.LocalToWorld).Z - CameraZ, i));
        }
        _keys.Sort(static (a, b) =>
        {
            var c = a.Rank.CompareTo(b.Rank);
            if (c == 0) c = a.R.SortingOrder.CompareTo(b.R.SortingOrder);
            if (c == 0) c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        _opaque.Clear();
        foreach (var k in _keys) _opaque.Add(k.R);
        _opaqueFor = (true, filter.renderQueueRange, filter.layerMask);
        return _opaque;
    }
}
