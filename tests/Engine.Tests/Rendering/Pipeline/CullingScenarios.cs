using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scene;

namespace Engine.Tests.Rendering.Pipeline;

/// <summary>
/// The camera sees x in [-2, 2] and y in [-1, 1] (a 200 x 100 window, orthographic size 1); each sprite is
/// 0.2 units square around its position.
/// </summary>
public sealed class CullingScenarios : IDisposable
{
    private readonly PipelineFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, float, float, bool> Placements => new()
    {
        { "centre", 0, 0, true },
        { "right edge half out", 2.05f, 0, true },
        { "right, touching the edge", 2.1f, 0, true },
        { "right, just out", 2.15f, 0, false },
        { "top edge half out", 0, 1.05f, true },
        { "below the view", 0, -1.2f, false },
        { "left, far out", -30, 0, false },
        { "corner, partly in", -2.05f, 1.05f, true },
    };

    [Theory, MemberData(nameof(Placements))]
    public void ASpriteIsDrawnWhenAnyPartOfItIsInView(string because, float x, float y, bool drawn)
    {
        var s = _f.Sprite("s");
        s.Transform.Position = new Vector3(x, y, 0);
        Assert.True(_f.Frame().Contains("s") == drawn, because);
        // Boxes are tested eight at a time where the machine can, one at a time for the rest: both ways.
        for (var i = 0; i < 15; i++) _f.Sprite("far" + i, x: 50 + i);
        Assert.True(_f.Frame().Contains("s") == drawn, because + ", among others");
    }

    [Fact]
    public void OnlyWhatIsInViewReachesTheBackend()
    {
        for (var i = 0; i < 50; i++) _f.Sprite("in" + i, x: -1.8f + i * 0.07f);
        for (var i = 0; i < 450; i++) _f.Sprite("out" + i, x: 3 + i);
        var drawn = _f.Frame();
        Assert.Equal(50, drawn.Count);
        Assert.All(drawn, n => Assert.StartsWith("in", n));
    }

    [Fact]
    public void AChildsBoxFollowsItsParentsRotationAndScale()
    {
        var turned = _f.World.Create("turned");
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var scaled = _f.World.Create("scaled");
        scaled.Transform.LocalScale = new Vector3(2, 2, 1);
        // Each child would be on the other side of the view's edge without its parent's rotation or scale.
        Child("turned-out", turned.Transform, new Vector3(1.5f, 0, 0));   // world (0, 1.5)
        Child("turned-in", turned.Transform, new Vector3(0, 1.5f, 0));    // world (-1.5, 0)
        Child("scaled-out", scaled.Transform, new Vector3(1.2f, 0, 0));   // world 2.4, 0.4 wide
        Child("scaled-in", scaled.Transform, new Vector3(0, 0.45f, 0));   // world y 0.9, reaching 1.1
        Assert.Equal(new[] { "turned-in", "scaled-in" }, _f.Frame());

        var s = Child("grows", scaled.Transform, new Vector3(-1.15f, 0, 0)); // world -2.3, from -2.5 to -2.1
        Assert.DoesNotContain("grows", _f.Frame());
        scaled.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);           // world -1.38
        Assert.Contains("grows", _f.Frame());
        Near(new Rect(100 - 1.38f * 50 - 6, 44, 12, 12), Only(s));
    }

    [Fact]
    public void ASpriteIsDrawnTheFrameItMovesIntoViewAndNotTheFrameItLeaves()
    {
        var parent = _f.World.Create("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = Child("child", parent.Transform, Vector3.Zero);
        var own = _f.Sprite("own", x: -10);
        Assert.Empty(_f.Frame());

        own.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Position = new Vector3(-1, 0.5f, 0);
        Assert.Equal(new[] { "child", "own" }, _f.Frame().Order());
        Near(new Rect(100 - 50 - 5, 50 - 25 - 5, 10, 10), Only(child));

        // Moved while disabled: the box is taken afresh when it comes back.
        own.Enabled = false;
        own.Transform.Position = new Vector3(9, 0, 0);
        own.Enabled = true;
        parent.SetActive(false);
        parent.Transform.Position = new Vector3(0, 0, 0);
        parent.SetActive(true);
        Assert.Equal(new[] { "child" }, _f.Frame());

        // A new parent puts the child where the old one would not.
        child.Transform.SetParent(own.Transform, keepWorld: false);
        Assert.Empty(_f.Frame());
    }

    [Fact]
    public void ANewSpriteOrBoxChangesWhatIsInView()
    {
        var s = _f.Sprite("s", x: 2.3f);
        Assert.Empty(_f.Frame());
        s.Sprite = Sprite.Create(Texture.Solid(Color.White, 100, 100, "s")); // one unit wide: from 1.8
        Assert.Equal(new[] { "s" }, _f.Frame());

        var box = _f.World.Create("box").AddComponent<MeshRenderer>();
        box.Transform.Position = new Vector3(0, 3, 0);
        _f.Frame();
        Assert.DoesNotContain(_f.World.Backend.LastFrame, c => c.Kind == "rect");
        box.Box = new Bounds(Vector3.Zero, new Vector3(1, 5, 1)); // reaches down to y 0.5
        _f.Frame();
        Assert.Single(_f.World.Backend.LastFrame, c => c.Kind == "rect");
    }

    [Fact]
    public void ANewObjectLayerOrMaterialIsSeenTheNextFrame()
    {
        _f.Camera.CullingMask = ~(1 << 5);
        var a = _f.Sprite("a");
        var b = _f.Sprite("b");
        Assert.Equal(new[] { "a", "b" }, _f.Frame());
        a.GameObject.Layer = 5;
        Assert.Equal(new[] { "b" }, _f.Frame());
        a.GameObject.Layer = 0;
        // An opaque material moves b to the opaque stage, drawn before a.
        b.SharedMaterial = PipelineFixture.Tagged(ShaderPass.DefaultTag, RenderQueue.Geometry);
        Assert.Equal(new[] { "b", "a" }, _f.Frame());
        // A material with no pass for the normal draw is not drawn by it.
        b.Material = PipelineFixture.Tagged("Other");
        Assert.Equal(new[] { "a" }, _f.Frame());
    }

    [Fact]
    public void AWiderTargetOfAPassSeesWhatTheCameraDoesNot()
    {
        var id = ShaderIds.PropertyToId("_Wide");
        _f.Sprite("beside", PipelineFixture.Tagged("Wide"), x: 3); // outside the camera's +-2, inside a 4:1 target's +-4
        _f.Pipeline.Asset!.AddFeature(new ProbeFeature
        {
            Passes =
            {
                new ProbePass("wide", RenderPassEvent.AfterRenderingTransparents)
                {
                    OnConfigure = cmd => cmd.GetTemporaryRT(id, new RenderTextureDescriptor(400, 100)),
                    OnExecute = (ctx, data) =>
                    {
                        var cmd = new CommandBuffer("wide");
                        cmd.SetRenderTarget(id);
                        ctx.ExecuteCommandBuffer(cmd);
                        ctx.DrawRenderers(data.cullResults, new DrawingSettings(SortingCriteria.CommonTransparent, "Wide"), FilteringSettings.Default);
                    },
                    OnCleanup = cmd => cmd.ReleaseTemporaryRT(id),
                },
            },
        });
        _f.Frame();
        Assert.Contains(_f.Trace, l => l.StartsWith("DrawRenderers [Wide]") && l.EndsWith(": 1 drawn"));
    }

    [Fact]
    public void AChangedSortKeyReordersTheFrameAsAFullSortWould()
    {
        var rng = new Random(7);
        var opaque = PipelineFixture.Tagged(ShaderPass.DefaultTag, RenderQueue.Geometry);
        var all = new List<SpriteRenderer>();
        for (var i = 0; i < 60; i++)
        {
            var s = _f.Sprite("s" + i, i % 5 == 0 ? opaque : null, x: rng.NextSingle() * 3 - 1.5f);
            all.Add(s);
            Randomise(s, rng);
        }
        for (var frame = 0; frame < 12; frame++)
        {
            Assert.Equal(Expected(), _f.Frame());
            // A few keys change each frame, as in play: orders, layers, depths, a sprite gone or new.
            for (var k = 0; k < 4; k++) Randomise(all[rng.Next(all.Count)], rng);
            var gone = all[rng.Next(all.Count)];
            gone.Enabled = !gone.Enabled;
            if (frame % 3 == 0) { var s = _f.Sprite("new" + frame, x: 0.5f); Randomise(s, rng); all.Add(s); }
        }
        // Many keys at once (as after a scene load) take the full sort.
        foreach (var s in all) Randomise(s, rng);
        Assert.Equal(Expected(), _f.Frame());
    }

    private static void Randomise(SpriteRenderer s, Random rng)
    {
        switch (rng.Next(3))
        {
            case 0: s.SortingOrder = rng.Next(-2, 3); break;
            case 1: s.SortingLayerName = rng.Next(2) == 0 ? "Default" : "UpDefault"; break;
            default: s.Transform.Position = s.Transform.Position with { Z = rng.Next(0, 4) }; break;
        }
    }

    // Opaque nearer first, then transparent farther first; both by layer and order before distance, creation order last.
    private List<string> Expected()
    {
        var sorted = new List<Renderer>();
        WorldRenderer.Order(_f.Camera, _f.World.World.FindComponents<Renderer>(), sorted);
        bool IsOpaque(Renderer r) => r.RenderMaterial.RenderQueue <= RenderQueue.GeometryLast;
        var opaque = sorted.Where(IsOpaque)
            .OrderBy(r => SortingLayers.Rank(r.SortingLayerName)).ThenBy(r => r.SortingOrder).ThenBy(r => r.Transform.Position.Z).ThenBy(r => r.Order);
        return opaque.Concat(sorted.Where(r => !IsOpaque(r))).Select(r => r.Name).ToList();
    }

    private SpriteRenderer Child(string name, Transform parent, Vector3 local)
    {
        var s = _f.Sprite(name);
        s.Transform.SetParent(parent, keepWorld: false);
        s.Transform.LocalPosition = local;
        return s;
    }

    private static void Near(Rect expected, Rect actual)
    {
        foreach (var (e, a) in new[] { (expected.X, actual.X), (expected.Y, actual.Y), (expected.Width, actual.Width), (expected.Height, actual.Height) })
            Assert.True(MathF.Abs(e - a) < 0.01f, $"expected {expected}, drawn at {actual}");
    }

    private Rect Only(SpriteRenderer s) => _f.World.Backend.LastFrame.Single(c => c.Kind == "texture" && c.Texture!.Name == s.Name).Rect;
}
