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

/// <summary>
/// The renderers a camera sees this frame, in transparent drawing order (the opaque order on demand), as
/// places in the world's renderer set: that set does not move its entries during a frame.
/// </summary>
public sealed class CullingResults
{
    private int[] _visible = new int[64];
    private int _count;
    private int[] _opaque = new int[64];
    private int _opaqueCount;
    private readonly List<Renderer> _listed = new();
    private (bool Ready, RenderQueueRange Range, int Mask) _opaqueFor;
    private RendererSet? _set;
    private int _mask;
    private float _minX, _minY, _maxX, _maxY;
    private CullingResults? _wider;
    internal float CameraZ;

    /// <summary>The visible renderers in drawing order (a copy made on request; drawing does not use it).</summary>
    public IReadOnlyList<Renderer> VisibleRenderers
    {
        get
        {
            _listed.Clear();
            for (var i = 0; i < _count; i++) if (_set!.Entries[_visible[i]].R is { } r) _listed.Add(r);
            return _listed;
        }
    }

    internal RendererSet? Set => _set;

    internal void Reset(float cameraZ)
    {
        _count = 0;
        _opaqueFor = default;
        _set = null;
        if (_wider != null) _wider._set = null;
        CameraZ = cameraZ;
    }

    /// <summary>Takes from the set what a view of the camera sees through its culling mask.</summary>
    internal void Cull(RendererSet set, in CameraView view, int mask)
    {
        _set = set;
        _mask = mask;
        (_minX, _minY, _maxX, _maxY) = AreaOf(view);
        if (_visible.Length < set.Count) Array.Resize(ref _visible, set.Count);
        _count = set.Cull(_minX, _minY, _maxX, _maxY, mask, _visible);
    }

    /// <summary>
    /// These results, or, for a target that shows more of the world than the camera's own (another aspect),
    /// the set culled again against that target's view.
    /// </summary>
    internal CullingResults For(in CameraView view)
    {
        if (_set == null) return this;
        var (minX, minY, maxX, maxY) = AreaOf(view);
        if (minX >= _minX && minY >= _minY && maxX <= _maxX && maxY <= _maxY) return this;
        var wider = _wider ??= new CullingResults();
        if (wider._set == null || wider._minX != minX || wider._minY != minY || wider._maxX != maxX || wider._maxY != maxY || wider._mask != _mask)
        {
            wider.Reset(CameraZ);
            wider.Cull(_set, view, _mask);
        }
        return wider;
    }

    private static (float, float, float, float) AreaOf(in CameraView v)
    {
        var ppu = v.PixelsPerUnit;
        var hw = v.Width / 2f / ppu;
        var hh = v.Height / 2f / ppu;
        return (v.Center.X - hw, v.Center.Y - hh, v.Center.X + hw, v.Center.Y + hh);
    }

    /// <summary>Places in the set of the visible renderers, in transparent order.</summary>
    internal ReadOnlySpan<int> Transparent => _visible.AsSpan(0, _count);

    // Only what the filter lets through is ordered: the opaque stage usually finds few renderers or none.
    internal ReadOnlySpan<int> OpaqueOrder(in FilteringSettings filter)
    {
        if (_opaqueFor == (true, filter.renderQueueRange, filter.layerMask) || _set == null) return _opaque.AsSpan(0, _opaqueCount);
        var entries = _set.Entries;
        if (_opaque.Length < _count) Array.Resize(ref _opaque, _visible.Length);
        var n = 0;
        _opaqueFor = (true, filter.renderQueueRange, filter.layerMask);
        _opaqueCount = 0;
        if (!_set.AnyMaterialIn(filter.renderQueueRange)) return default;
        Material? last = null;
        var queueOk = false;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var e = ref entries[_visible[i]];
            if (!ReferenceEquals(e.M, last)) { last = e.M; queueOk = filter.renderQueueRange.Contains(last.RenderQueue); }
            if (queueOk && (filter.layerMask & e.LayerBit) != 0) _opaque[n++] = _visible[i];
        }
        // The visible order is farther first within each layer and order; nearer first is each such group
        // reversed, with runs at one distance turned back so that creation order still breaks ties.
        for (var start = 0; start < n;)
        {
            ref readonly var first = ref entries[_opaque[start]];
            var end = start + 1;
            while (end < n && entries[_opaque[end]].Rank == first.Rank && entries[_opaque[end]].Order == first.Order) end++;
            Array.Reverse(_opaque, start, end - start);
            for (var s = start; s < end;)
            {
                var t = s + 1;
                while (t < end && entries[_opaque[t]].Z.Equals(entries[_opaque[s]].Z)) t++;
                if (t - s > 1) Array.Reverse(_opaque, s, t - s);
                s = t;
            }
            start = end;
        }
        _opaqueCount = n;
        return _opaque.AsSpan(0, n);
    }
}
