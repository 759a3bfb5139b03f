namespace Engine.Rendering.Pipeline;

/// <summary>
/// Render targets kept across frames by shape, so a pass that asks for the same target every frame does
/// not create one every frame. A target unused for <see cref="IdleFrames"/> frames is freed in the backend.
/// </summary>
public sealed class RenderTargetPool
{
    private readonly Dictionary<(RenderTextureDescriptor, FilterMode), List<Entry>> _free = new();
    private readonly HashSet<RenderTarget> _inUse = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    private sealed record Entry(RenderTarget Target, int LastUsed);

    public int IdleFrames { get; set; } = 3;

    /// <summary>Targets handed out and not yet returned.</summary>
    public int InUse => _inUse.Count;

    /// <summary>Targets that exist in the backend, handed out or free.</summary>
    public int Allocated => _inUse.Count + _free.Values.Sum(l => l.Count);

    /// <summary>Targets created since the pool began; flat over frames means reuse works.</summary>
    public int Created { get; private set; }

    public RenderTarget Get(RenderTextureDescriptor descriptor, FilterMode filter, string name)
    {
        RenderTarget target;
        if (_free.TryGetValue((descriptor, filter), out var list) && list.Count > 0)
        {
            target = list[^1].Target;
            list.RemoveAt(list.Count - 1);
        }
        else
        {
            target = new RenderTarget(descriptor.Width, descriptor.Height, name);
            Created++;
        }
        _inUse.Add(target);
        return target;
    }

    public void Return(RenderTarget target, RenderTextureDescriptor descriptor, FilterMode filter)
    {
        if (!_inUse.Remove(target)) return;
        var key = (descriptor, filter);
        if (!_free.TryGetValue(key, out var list)) _free[key] = list = new List<Entry>();
        list.Add(new Entry(target, _frame));
    }

    /// <summary>Ends a frame: frees targets that have sat unused too long.</summary>
    public void EndFrame(IGraphicsBackend backend)
    {
        _frame++;
        foreach (var list in _free.Values)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (_frame - list[i].LastUsed <= IdleFrames) continue;
                backend.ReleaseTarget(list[i].Target);
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>Frees every free target now.</summary>
    public void Clear(IGraphicsBackend backend)
    {
        foreach (var list in _free.Values)
            foreach (var e in list) backend.ReleaseTarget(e.Target);
        _free.Clear();
    }
}
