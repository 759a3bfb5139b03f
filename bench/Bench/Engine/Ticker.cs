using Engine.Scene;

namespace Bench.Engine;

/// <summary>A component whose per-frame step is one increment, so a frame's cost is the engine's dispatch.</summary>
internal sealed class Ticker : Behaviour
{
    public static long Sink;
    protected internal override void OnUpdate() => Sink++;
}
