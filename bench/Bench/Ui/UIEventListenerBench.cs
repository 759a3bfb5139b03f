/*
 * Compares three ways to reach the same three click handlers: calling the delegates, calling the
 * listener's click method, and routing the click through EventRouter to the object. Setup
 * registers the handlers on one listener and prepares both the event for the direct calls and the
 * pointer data for the other two. The handlers add to a shared static sum.
 */
using BenchmarkDotNet.Attributes;
using Engine.Events;
using Engine.Scene;
using Engine.Testing;

namespace Bench.Ui;

/// <summary>A click through the listener's three priority slots, against calling the same three handlers directly.</summary>
[MemoryDiagnoser]
public class UIEventListenerBench
{
    private HeadlessWorld _world = null!;
    private GameObject _go = null!;
    private UIEventListener _listener = null!;
    private PointerData _data = null!;
    private UIEventListener.EventDelegate _h1 = null!, _h2 = null!, _h3 = null!;
    private UIEvent _evt;
    /// <summary>
    /// Gives the handlers a visible effect; running all three adds 1 + 2 + 3 = 6.
    /// </summary>
    private static long s_sink;

    [GlobalSetup]
    public void Setup()
    {
        _world = new HeadlessWorld();
        _go = _world.Create("button");
        _listener = UIEventListener.Get(_go)!;
        _h1 = e => s_sink += 1;
        _h2 = e => s_sink += 2;
        _h3 = e => s_sink += 3;
        _listener.AddEventListener(eUIEventType.Click, _h1, eUIEventPriority.High);
        _listener.AddEventListener(eUIEventType.Click, _h2, eUIEventPriority.Above);
        // No priority is passed, so this handler takes the method's default slot.
        _listener.AddEventListener(eUIEventType.Click, _h3);
        _data = new PointerData(null);
        _evt = new UIEvent { type = eUIEventType.Click, target = _go, data = _data };
        // The clock stands still in a benchmark; a negative interval lets every click through the test.
        UIEventListener.clickInterval = -1;
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainHandlerCalls()
    {
        _h1(_evt);
        _h2(_evt);
        _h3(_evt);
    }

    [Benchmark]
    public void ListenerClick() => _listener.OnPointerClick(_data);

    [Benchmark]
    public void RoutedListenerClick() => EventRouter.Execute(_go, _data, EventRouter.PointerClick);
}
