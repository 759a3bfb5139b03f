using System.Diagnostics;

namespace Engine.Timing;

/// <summary>Real time since the clock started, in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to; tests step frames with it.</summary>
public sealed class FakeClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
