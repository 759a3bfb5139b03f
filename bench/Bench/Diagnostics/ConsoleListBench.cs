/*
 * Setup loads a scene holding one LogComponent, opens its console, fills the model and scrolls the
 * list to the middle. ListStep then drives that list alone, through its update and one GUI step,
 * so the rest of the world's frame stays out of the figure.
 */
using BenchmarkDotNet.Attributes;
using Engine.Gui;
using Engine.Logging;
using Engine.Serialization;
using Engine.Testing;

namespace Bench.Diagnostics;

/// <summary>One GUI step (layout and draw pass) of the open console's list with a million entries against one with a screenful.</summary>
[MemoryDiagnoser]
public class ConsoleListBench
{
    private HeadlessWorld _world = null!;
    private LogList _list = null!;

    [Params(30, 1_000_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new HeadlessWorld(750, 1280);
        EngineLog.Console.Silent = true;
        DiagnosticsComponents.Register();
        SceneLoader.LoadText("""{ "objects": [ { "name": "LogManager", "components": [ { "type": "LogComponent" } ] } ] }""", "bench.json");
        var host = _world.World.Find("LogManager")!.GetComponent<LogComponent>()!;
        host.Open(true);
        for (var i = 0; i < Entries; i++) host.Model!.Capture("entry " + i + " 资源加载完成", "", (LogType)(i % 5));
        _world.Step();
        _list = host.GetChild<LogList>()!;
        // At 32 units per entry the offset is 480 for 30 entries and 16,000,000 for a million,
        // which is below 2^24, so a float still holds it exactly.
        _list.ScrollPosition = new System.Numerics.Vector2(0, 32f * (Entries / 2));
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
    }

    [Benchmark]
    public void ListStep()
    {
        _world.Backend.BeginFrame(global::Engine.Rendering.Color.Black);
        _list.Update();
        GuiFrame.RunStep(1, _list.OnGui);
    }
}
