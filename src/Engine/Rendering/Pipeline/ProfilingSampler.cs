using System.Diagnostics;

namespace Engine.Rendering.Pipeline;

/// <summary>A named timer for a stretch of pipeline work: how often it ran and for how long in total.</summary>
public sealed class ProfilingSampler
{
    public ProfilingSampler(string name) => Name = name;

    public string Name { get; }
    public int Samples { get; private set; }
    public TimeSpan Total { get; private set; }

    internal void Add(TimeSpan elapsed)
    {
        Samples++;
        Total += elapsed;
    }
}

/// <summary>Times what a command buffer records between its creation and disposal, and marks it in the buffer.</summary>
public readonly struct ProfilingScope : IDisposable
{
    private readonly CommandBuffer? _cmd;
    private readonly ProfilingSampler? _sampler;
    private readonly long _start;

    public ProfilingScope(CommandBuffer? cmd, ProfilingSampler? sampler)
    {
        _cmd = cmd;
        _sampler = sampler;
        _start = Stopwatch.GetTimestamp();
        if (sampler != null) cmd?.BeginSample(sampler.Name);
    }

    public void Dispose()
    {
        if (_sampler == null) return;
        _cmd?.EndSample(_sampler.Name);
        _sampler.Add(Stopwatch.GetElapsedTime(_start));
    }
}
