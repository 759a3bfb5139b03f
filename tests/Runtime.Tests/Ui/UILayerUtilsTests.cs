/*
 * Checks UILayerUtils, the static registry of UI layers, root objects and the event system. Tests
 * fill it through Setup and AddLayer, then look at where nodes are parented, what Destroy and
 * ClearLayer forget, and how screen points map to the canvas plane. The delayed input test also
 * drives TimerManager by hand with Tick. Both are shared by the whole process, whereas the world
 * and the log capture belong to one test.
 */
using System.Numerics;
using Engine.Events;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;
using zk;

namespace Runtime.Tests.Ui;

public sealed class UILayerUtilsTests : IDisposable
{
    private readonly HeadlessWorld _w = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Ends pending timers first, while the world whose objects their callbacks may touch still
        // exists.
        TimerManager.Instance.Destroy();
        _log.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void ADuplicateLayerKeepsTheFirstAndSaysSoOnce()
    {
        var a = _w.Create("A").Transform;
        var b = _w.Create("B").Transform;
        UILayerUtils.AddLayer(3, a);
        UILayerUtils.AddLayer(3, b);
        Assert.Same(a, UILayerUtils.GetLayer(3));
        var said = _log.Entries.Where(e => e.Message.Contains("same layer")).ToList();
        Assert.Single(said);
        Assert.Equal("UILayerUtils::AddLayer - same layer is register:3", said[0].Message);
        Assert.Equal(LogType.Log, said[0].Type);
        UILayerUtils.RemoveLayer(3);
        // Removing a layer that is already gone must not throw.
        UILayerUtils.RemoveLayer(3);
        Assert.Null(UILayerUtils.GetLayer(3));
    }

    [Fact]
    public void ChildNodesGoUnderTheirLayerOrTheRootLayerKeepingLocalPlacement()
    {
        var fallback = _w.Create("L").Transform;
        var popups = _w.Create("popups").Transform;
        popups.LocalPosition = new Vector3(100, 0, 0);
        UILayerUtils.Setup(_w.Create("root").Transform, null, null, fallback, null);
        UILayerUtils.AddLayer(5, popups);
        var node = _w.Create("n").Transform;
        node.LocalPosition = new Vector3(1, 2, 0);
        UILayerUtils.AddChildNode(5, node);
        Assert.Same(popups, node.Parent);
        // The local position is kept, so under popups at x 100 the node moves in the world to x
        // 101.
        Assert.Equal(new Vector3(1, 2, 0), node.LocalPosition);
        // Layer 9 is not registered, so the node goes to the root layer given to Setup.
        UILayerUtils.AddChildNode(9, node);
        Assert.Same(fallback, node.Parent);

        var other = _w.Create("m").Transform;
        // Clearing also takes the fallback away: a node for an unknown layer is then left without
        // a parent, and nothing throws.
        UILayerUtils.ClearLayer();
        UILayerUtils.AddChildNode(9, other);
        Assert.Null(other.Parent);
    }

    [Fact]
    public void DestroyForgetsAllButTheEventSystem()
    {
        var es = _w.Create("ES").AddComponent<EventSystem>();
        UILayerUtils.Setup(_w.Create("root").Transform, null, _w.Create("c").AddComponent<Canvas>(), _w.Create("L").Transform, es);
        UILayerUtils.Destroy();
        Assert.Null(UILayerUtils.Root);
        Assert.Null(UILayerUtils.UICanvas);
        // The event system outlives Destroy, so input can still be switched off and on afterwards.
        Assert.Same(es, UILayerUtils.EventSystem);
        UILayerUtils.IsEnableEventSystem(false);
        Assert.False(es.Enabled);
    }

    [Fact]
    public void DelayEnableTurnsInputOffUntilTheTimerFires()
    {
        // Called before this test has set an event system: neither the call nor its timer may
        // throw. Ticking 200 runs past the 100 delay, so this timer is spent before the second
        // part begins.
        UILayerUtils.DelayEnableEventSystem(100);
        TimerManager.Instance.Tick(200);

        var es = _w.Create("ES").AddComponent<EventSystem>();
        UILayerUtils.EventSystem = es;
        UILayerUtils.DelayEnableEventSystem(100);
        Assert.False(es.Enabled);
        TimerManager.Instance.Tick(60);
        Assert.False(es.Enabled);
        // The ticks add up to 60 and then 120, so the delay of 100 is crossed only here.
        TimerManager.Instance.Tick(60);
        Assert.True(es.Enabled);
    }

    public static TheoryData<string, string[], string?> Roots => new()
    {
        { "both present: the Canvas one", new[] { "Canvas/RootUI", "C/RootUI" }, "Canvas/RootUI" },
        { "only C", new[] { "C/RootUI" }, "C/RootUI" },
        { "Canvas without RootUI fails even though C/RootUI exists", new[] { "Canvas", "C/RootUI" }, null },
        { "nothing at all fails", Array.Empty<string>(), null },
    };

    [Theory, MemberData(nameof(Roots))]
    public void RootLayerIsLookedUpByPath(string because, string[] paths, string? expected)
    {
        var made = new Dictionary<string, Transform>();
        foreach (var path in paths)
        {
            Transform? parent = null;
            var sofar = "";
            foreach (var part in path.Split('/'))
            {
                sofar = sofar.Length == 0 ? part : sofar + "/" + part;
                // Keyed by the path so far, so paths share their parents while Canvas/RootUI and
                // C/RootUI remain two objects.
                if (!made.TryGetValue(sofar, out var t)) made[sofar] = t = _w.Create(part, parent).Transform;
                parent = t;
            }
        }
        if (expected == null)
        {
            var e = Assert.Throws<InvalidOperationException>(() => UILayerUtils.RootLayer);
            Assert.Contains("RootUI", e.Message);
        }
        else Assert.True(ReferenceEquals(made[expected], UILayerUtils.RootLayer), because);
    }

    [Fact]
    public void ScreenPointsLandOnTheCanvasPlane()
    {
        Assert.Throws<InvalidOperationException>(() => UILayerUtils.Screen2WorldPos(Vector3.Zero));

        var canvas = _w.Create("c").AddComponent<Canvas>();
        UILayerUtils.Setup(null, null, canvas, null, null);
        // Without a camera x and y pass through unchanged and the given z, 99, is replaced by 0.
        Assert.Equal(new Vector3(10, 20, 0), UILayerUtils.Screen2WorldPos(new Vector3(10, 20, 99)));

        // A camera at z -10 with 5 units above and below the centre: the screen centre is the world origin.
        var cam = _w.Create("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        canvas.Transform.Position = new Vector3(0, 0, 3);
        UILayerUtils.Setup(null, cam, canvas, null, null);
        // Half of the 750 x 1334 screen. The ray from there runs straight along z and meets the
        // canvas plane at z 3.
        var p = UILayerUtils.Screen2WorldPos(new Vector3(375, 667, 0));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), p) < 0.01f, $"{p}");
        // The plane now lies behind the camera at z -10, so the ray cannot meet it and the result
        // is zero.
        canvas.Transform.Position = new Vector3(0, 0, -20);
        Assert.Equal(Vector3.Zero, UILayerUtils.Screen2WorldPos(new Vector3(375, 667, 0)));
    }
}
