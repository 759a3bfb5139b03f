/*
 * Runs the render pipeline on small scenes and checks pass order, draw filtering, pooled targets,
 * failure handling and camera stacking. A test usually adds probe passes through Feature, steps
 * with Frame, and then reads the trace, the backend's commands or the pool's counters. Adding a
 * pass also changes how the camera draws: it goes through a pooled colour target, so
 * "_CameraColorTexture" then ends the list of drawn textures. Frame clears the trace, so Steps
 * describes the latest frame only.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Testing;

namespace Engine.Tests.Rendering.Pipeline;

public sealed class PipelineScenarios : IDisposable
{
    private readonly PipelineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The passes go in before the asset receives the feature, and adding it runs Create once,
    /// which the tests that count Creates start from.
    /// </summary>
    private ProbeFeature Feature(params RenderPass[] passes)
    {
        var feature = new ProbeFeature();
        feature.Passes.AddRange(passes);
        _f.Pipeline.Asset!.AddFeature(feature);
        return feature;
    }

    /// <summary>
    /// Reduces the trace to passes, stage draws and cleanups. A draw whose line has "queue 0-2500"
    /// is called opaque and any other draw transparent, so a tagged draw made by a pass would also
    /// read as a stage.
    /// </summary>
    private IEnumerable<string> Steps() => _f.Trace.Where(l => l.StartsWith("pass ") || l.StartsWith("DrawRenderers") || l.StartsWith("BeginSample cleanup"))
        .Select(l => l.StartsWith("DrawRenderers") ? (l.Contains("queue 0-2500") ? "opaque" : "transparent") : l.Replace("BeginSample ", ""));

    [Fact]
    public void PassesRunInEventOrderAroundTheStagesThenCleanUpInThatOrder()
    {
        _f.Sprite("s");
        // Queued out of order on purpose. Passes with the same event must keep the order they were
        // queued in, post-a before post-b, and the unnamed value 501 must sort by its number,
        // after the transparent stage and before post-processing.
        var feature = Feature(
            new ProbePass("late", RenderPassEvent.AfterRendering),
            new ProbePass("post-a", RenderPassEvent.BeforeRenderingPostProcessing),
            new ProbePass("first", RenderPassEvent.BeforeRendering),
            new ProbePass("post-b", RenderPassEvent.BeforeRenderingPostProcessing),
            new ProbePass("after-opaque", RenderPassEvent.AfterRenderingOpaques),
            new ProbePass("odd", (RenderPassEvent)501));
        Assert.Equal(1, feature.Creates);
        _f.Frame();
        Assert.Equal(new[]
        {
            "pass first", "opaque", "pass after-opaque", "transparent", "pass odd", "pass post-a", "pass post-b", "pass late",
            "cleanup first", "cleanup after-opaque", "cleanup odd", "cleanup post-a", "cleanup post-b", "cleanup late",
        }, Steps());
    }

    [Fact]
    public void ACameraWithPassesDrawsIntoAPooledTargetShownInTheWindowAndOneWithoutDrawsStraightIn()
    {
        _f.Sprite("s");
        Assert.Equal(new[] { "s" }, _f.Frame());
        // With no pass queued the sprite goes straight to the window, so no switch of target is
        // recorded.
        Assert.DoesNotContain(_f.World.Backend.LastFrame, c => c.Kind is "target" or "resumetarget");

        Feature(new ProbePass("p", RenderPassEvent.AfterRenderingTransparents));
        var drawn = _f.Frame();
        // The sprite is drawn into the pooled target first, and that target is then drawn over the
        // whole window as the last texture.
        Assert.Equal(new[] { "s", "_CameraColorTexture" }, drawn);
        var last = _f.World.Backend.LastFrame.Last(c => c.Kind == "texture");
        Assert.Equal(new Rect(0, 0, 200, 100), last.Rect);
        for (var i = 0; i < 10; i++) _f.Frame();
        // Eleven frames have used the target by now; a count above one would mean that frames do
        // not hand it back for reuse.
        Assert.Equal(1, _f.Pipeline.Pool.Created);
        Assert.Equal(0, _f.Pipeline.Pool.InUse);
    }

    [Fact]
    public void TheNormalDrawTakesOnlyDefaultTaggedPassesAndATaggedDrawOnlyItsTag()
    {
        var light = PipelineFixture.Tagged("RenderLight");
        _f.Sprite("plain");
        _f.Sprite("light", light);
        _f.Sprite("opaque", PipelineFixture.Tagged(ShaderPass.DefaultTag, RenderQueue.Geometry));
        _f.Sprite("both", new Material(new MaterialShader("two", RenderQueue.Transparent,
            new ShaderPass("Main", ShaderPass.DefaultTag), new ShaderPass("Light", "RenderLight"))));
        // "light" is missing because its only pass has another tag, and "opaque" comes first by
        // its queue although it was created third.
        Assert.Equal(new[] { "opaque", "plain", "both" }, _f.Frame());

        Feature(new ProbePass("lights", RenderPassEvent.AfterRenderingTransparents)
        {
            OnExecute = (ctx, data) => ctx.DrawRenderers(data.cullResults,
                new DrawingSettings(SortingCriteria.CommonTransparent, "RenderLight"), new FilteringSettings(RenderQueueRange.Transparent)),
        });
        // "both" appears twice, once for its default pass and once when the probe asks for the
        // RenderLight tag.
        Assert.Equal(new[] { "opaque", "plain", "both", "light", "both", "_CameraColorTexture" }, _f.Frame());
    }

    [Fact]
    public void AnOverrideMaterialReplacesTheProgramButNotTheFilterAndTheMaskNarrowsIt()
    {
        // The program declares amount and gain but not "unused", so a value the material holds
        // without a matching uniform must not reach the backend.
        var program = new Shader("override-program", null, "uniform float amount, gain; uniform sampler2D LightRT; void main() {}");
        var over = new Material(new MaterialShader("override", RenderQueue.Transparent, new ShaderPass("P", "Any", program)));
        over.SetFloat("amount", 0.25f);
        over.SetFloat("gain", 2);
        over.SetFloat("unused", 9);
        // Sprites are picked by the tag and queue of their own material. The override's pass is
        // tagged "Any" and still draws them, and the mask 1 << 3 lets through layer 3 but not 4.
        _f.Sprite("in-mask", PipelineFixture.Tagged("RenderLight"), layer: 3);
        _f.Sprite("out-of-mask", PipelineFixture.Tagged("RenderLight"), layer: 4);
        Feature(new ProbePass("lights", RenderPassEvent.AfterRenderingTransparents)
        {
            OnExecute = (ctx, data) => ctx.DrawRenderers(data.cullResults,
                new DrawingSettings(SortingCriteria.CommonTransparent, "RenderLight") { OverrideMaterial = over },
                new FilteringSettings(RenderQueueRange.Transparent, 1 << 3)),
        });
        _f.Frame();
        var frame = _f.World.Backend.LastFrame;
        var shader = frame.ToList().FindIndex(c => c.Kind == "shader" && c.Text == "override-program");
        Assert.True(shader >= 0, "the override program is begun");
        // The first texture after the program begins shows which sprite it was used for.
        Assert.Equal("in-mask", frame.Skip(shader).First(c => c.Kind == "texture").Texture!.Name);
        var uniforms = frame.Where(c => c.Kind == "uniform").Select(c => c.Text).ToList();
        Assert.Equal(new[] { "amount", "gain" }, uniforms);
        Assert.Contains(_f.Trace, l => l.StartsWith("DrawRenderers [RenderLight]") && l.EndsWith("1 drawn"));
    }

    [Fact]
    public void TemporaryTargetsAreGlobalTexturesByNameAndAreReusedAcrossFrames()
    {
        var id = ShaderIds.PropertyToId("_Probe");
        Texture? seen = null, afterRelease = null;
        // The target is taken in Configure and given back only at cleanup. The second pass runs
        // later in the same frame and must still find it by name.
        Feature(new ProbePass("p", RenderPassEvent.BeforeRenderingPostProcessing)
        {
            OnConfigure = cmd => cmd.GetTemporaryRT(id, new RenderTextureDescriptor(64, 32)),
            OnExecute = (ctx, _) => seen = ctx.GetGlobalTexture("_Probe"),
            OnCleanup = cmd => cmd.ReleaseTemporaryRT(id),
        }, new ProbePass("q", RenderPassEvent.AfterRendering) { OnExecute = (ctx, _) => afterRelease = ctx.GetGlobalTexture("_Probe") });
        for (var i = 0; i < 5; i++) _f.Frame();
        Assert.NotNull(seen);
        Assert.Equal(64, seen!.Width);
        Assert.NotNull(afterRelease); // released only at cleanup, after every pass ran
        Assert.Equal(2, _f.Pipeline.Pool.Created); // the camera's colour target and the probe
        Assert.Equal(0, _f.Pipeline.Pool.InUse);
        // Once the frame is over the name must lead to nothing, although the pool keeps the
        // texture itself.
        Assert.Null(_f.Pipeline.Context.GetGlobalTexture("_Probe"));
    }

    [Fact]
    public void ATargetAPassForgetsIsReleasedWithOneWarningAndIdleTargetsAreFreed()
    {
        var id = ShaderIds.PropertyToId("_Forgotten");
        // This pass has no cleanup callback, so the pipeline has to take the target back itself.
        var feature = Feature(new ProbePass("p", RenderPassEvent.AfterRendering) { OnConfigure = cmd => cmd.GetTemporaryRT(id, new RenderTextureDescriptor(8, 8)) });
        using var log = new LogCapture();
        _f.Frame(); _f.Frame();
        // The target is forgotten in both frames, yet the warning may come only once.
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("'_Forgotten' was not released")));
        Assert.Equal(0, _f.Pipeline.Pool.InUse);

        feature.Passes.Clear();
        // The bound gives IdleFrames + 2 frames: if IdleFrames were 3, i would run from 0 to 4.
        // With no passes left the camera draws straight to the window, so its colour target goes
        // idle together with the forgotten one, which makes two released.
        for (var i = 0; i <= _f.Pipeline.Pool.IdleFrames + 1; i++) _f.Frame();
        Assert.Equal(0, _f.Pipeline.Pool.Allocated);
        Assert.Equal(2, _f.World.Backend.ReleasedTargets);
    }

    [Fact]
    public void AFailingPassIsLoggedAndTheFrameGoesOn()
    {
        _f.Sprite("s");
        // It throws at the first event of the frame, so the sprite and the cleanup checked below
        // both come after the failure.
        Feature(new ProbePass("bad", RenderPassEvent.BeforeRendering) { OnExecute = (_, _) => throw new InvalidOperationException("boom") });
        using var log = new LogCapture();
        var drawn = _f.Frame();
        Assert.Contains("s", drawn);
        Assert.Equal(1, log.Count(LogType.Exception));
        Assert.Contains("cleanup bad", Steps());
    }

    [Fact]
    public void OverlayCamerasDrawAfterTheBasePassesOntoItsImageWithTheirOwnMask()
    {
        _f.Sprite("world");
        _f.Sprite("ui", layer: 5);
        // The two masks do not overlap, so a name in the result tells which camera drew it.
        _f.Camera.CullingMask = ~(1 << 5);
        var overlay = _f.World.Create("ui-cam").AddComponent<Camera>();
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 1 << 5;
        // Not stacked yet: an overlay camera alone draws nothing.
        Assert.Equal(new[] { "world" }, _f.Frame());

        _f.Camera.Stack.Add(overlay);
        Feature(new ProbePass("post", RenderPassEvent.BeforeRenderingPostProcessing));
        Assert.Equal(new[] { "world", "ui", "_CameraColorTexture" }, _f.Frame());
        // The last draw that drew one object is the overlay's "ui". Finding the probe before it
        // shows that the base camera's post-processing passes do not wait for the overlay.
        Assert.True(_f.Trace.IndexOf("pass post") < _f.Trace.FindLastIndex(l => l.StartsWith("DrawRenderers") && l.Contains(": 1 drawn")));

        overlay.Enabled = false;
        // A disabled camera may stay in the stack; it is skipped, and the base camera still uses
        // its target because of the probe.
        Assert.Equal(new[] { "world", "_CameraColorTexture" }, _f.Frame());
    }

    [Fact]
    public void FullScreenMeshWithIdentityMatricesCoversTheTargetAndCameraMatricesMapWorldUnits()
    {
        var mat = PipelineFixture.Tagged(ShaderPass.DefaultTag);
        Feature(new ProbePass("p", RenderPassEvent.AfterRendering)
        {
            OnExecute = (ctx, data) =>
            {
                var cmd = new CommandBuffer("probe");
                // With identity matrices the mesh's corners are taken as the target's corners, so
                // it covers 200 x 100 whatever the camera shows.
                cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
                cmd.DrawMesh(Mesh.FullScreen, Matrix4x4.Identity, mat);
                // Without this the second mesh would still be placed by the identity matrices and
                // not in world units.
                cmd.RestoreCameraMatrices();
                // A unit quad one unit right of the camera centre: 50 px per unit in a 100 px high target.
                cmd.DrawMesh(Mesh.FullScreen, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(1, 0, 0), mat);
                ctx.ExecuteCommandBuffer(cmd);
            },
        });
        _f.Frame();
        var meshes = _f.World.Backend.LastFrame.Where(c => c.Kind == "mesh").Select(c => c.Rect).ToList();
        // The second mesh is scaled to one unit, or 50 px, and centred at 100 + 50 = 150 across
        // and 50 down, so it starts at 125, 25. The scale comes first in the product and so does
        // not shrink the offset.
        Assert.Equal(new[] { new Rect(0, 0, 200, 100), new Rect(125, 25, 50, 50) }, meshes);
    }

    [Fact]
    public void SettingsChangesBuildTheFeatureAgain()
    {
        var feature = Feature();
        _f.Pipeline.Asset!.SettingsChanged(feature);
        // One call comes from adding the feature and one from the settings change.
        Assert.Equal(2, feature.Creates);
    }
}
