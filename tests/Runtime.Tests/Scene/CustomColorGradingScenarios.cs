/*
 * Checks the CustomColorGrading render feature by the commands it issues, plus the lookup texture
 * rules of its volume component. The constructor builds an 80 x 40 world with a camera, a ground
 * sprite and two lamps, and turns on the pipeline's text trace. A test adjusts the settings, adds
 * the feature, optionally adds a volume, then steps one frame and compares the trace. Adding the
 * feature builds its two passes, one drawing lights into LightRT and one grading the camera image.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Testing;

namespace Runtime.Tests.Scene;

public sealed class CustomColorGradingScenarios : IDisposable
{
    /// <summary>
    /// Layer 8 becomes the mask 1 &lt;&lt; 8 = 0x00000100, which is the value the expected traces
    /// contain.
    /// </summary>
    private const int LightLayer = 8;
    private readonly HeadlessWorld _w = new(80, 40);
    private readonly Camera _camera;
    private readonly RenderPipeline _pipeline;
    private readonly CustomColorGrading _feature = new();
    private readonly Material _grading = new(new MaterialShader("grade", RenderQueue.Transparent, new ShaderPass("Grade", "Grade")), "grading");

    public CustomColorGradingScenarios()
    {
        _camera = _w.Create("cam").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
        _camera.RenderPostProcessing = true;
        _pipeline = RenderPipeline.For(_w.World);
        _pipeline.Trace = new List<string>();
        _feature.setting.filteringSettings.LayerMask = 1 << LightLayer;
        Sprite("ground", null, 0);
        var light = new Material(new MaterialShader("light", RenderQueue.Transparent, new ShaderPass("Light", "RenderLight")), "light");
        Sprite("lamp", light, LightLayer);
        // Same material but on layer 0, so the layer mask must leave it out; were it drawn, the
        // trace would say "2 drawn".
        Sprite("stray-lamp", light, 0);
    }

    public void Dispose() => _w.Dispose();

    private void Sprite(string name, Material? material, int layer)
    {
        var go = _w.Create(name);
        go.Layer = layer;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Engine.Rendering.Sprite.Create(Texture.Solid(Color.White, 10, 10, name));
        sr.SharedMaterial = material;
    }

    private CustomColorGradingVolume AddVolume()
    {
        var v = _w.Create("volume").AddComponent<Volume>();
        v.profile = new VolumeProfile();
        return v.profile.Add<CustomColorGradingVolume>();
    }

    /// <summary>
    /// Clears the trace first, so the result covers this one frame only.
    /// </summary>
    private List<string> Frame()
    {
        _pipeline.Trace!.Clear();
        _w.Step();
        // && binds tighter than ||, so a line naming LightRT is kept even when it starts with
        // Clear. Otherwise default draws and other clears are dropped, as they belong to the
        // ordinary frame.
        return _pipeline.Trace.Where(l => !l.StartsWith("DrawRenderers [Default]") && !l.StartsWith("Clear") || l.Contains("LightRT")).ToList();
    }

    private static readonly string[] LightBufferOnly =
    {
        "GetTemporary LightRT 80x40 Rgba8 depth 24 msaa 1 Point",
        "Clear (0, 0, 0, 1) on LightRT",
        "ReleaseTemporary LightRT",
    };

    /// <summary>
    /// The order is part of the contract: LightRT is cleared and filled before grading starts, and
    /// released only after grading ends. Grading draws into a temporary texture and blits back,
    /// since the camera target is its source.
    /// </summary>
    private static readonly string[] Everything =
    {
        "GetTemporary LightRT 80x40 Rgba8 depth 24 msaa 1 Point",
        "Clear (0, 0, 0, 1) on LightRT",
        "BeginSample CustomColorGrading",
        "DrawRenderers [RenderLight] queue 2501-5000 mask 0x00000100: 1 drawn",
        "EndSample CustomColorGrading",
        "BeginSample RenderColorGradingPass",
        "GetTemporary _TempColorGradingTexture 80x40 Rgba8 depth 0 msaa 1 Bilinear",
        "SetGlobalTexture _MainTex = CameraTarget",
        "SetGlobalTexture CameraTarget = CameraTarget",
        "SetRenderTarget _TempColorGradingTexture",
        "SetViewProjection identity",
        "DrawMesh FullScreen grading submesh 0 pass 0 identity",
        "SetViewProjection",
        "Blit _TempColorGradingTexture -> CameraTarget",
        "ReleaseTemporary _TempColorGradingTexture",
        "EndSample RenderColorGradingPass",
        "ReleaseTemporary LightRT",
    };

    /// <summary>
    /// Losing the volume, its active flag or its contribution leaves the light buffer taken,
    /// cleared and released but not drawn into. Only a camera without post-processing skips that
    /// too.
    /// </summary>
    public static TheoryData<string, bool, bool, float, bool, string> Cases => new()
    {
        { "the volume on: light buffer drawn, image graded", true, true, 1f, true, "everything" },
        { "no volume in the scene: light buffer only", true, false, 1f, true, "light buffer only" },
        { "the volume's component switched off: light buffer only", true, true, 1f, false, "light buffer only" },
        { "contribution 0: light buffer only", true, true, 0f, true, "light buffer only" },
        { "camera without post-processing: nothing", false, true, 1f, true, "nothing" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void PassSequence(string because, bool post, bool volume, float contribution, bool componentOn, string expected)
    {
        // Settings go in before AddFeature, because the passes are built from them at that point.
        _feature.setting.overrideMaterialColorGragding = _grading;
        _pipeline.Asset!.AddFeature(_feature);
        _camera.RenderPostProcessing = post;
        if (volume)
        {
            var c = AddVolume();
            c.active = componentOn;
            c.contribution.Override(contribution);
        }
        var trace = Frame();
        var want = expected switch { "everything" => Everything, "light buffer only" => LightBufferOnly, _ => Array.Empty<string>() };
        Assert.True(want.SequenceEqual(trace), because + ":\n" + string.Join("\n", trace));
        // Whatever the case, temporary textures must be back in the pool once the frame ends.
        Assert.Equal(0, _pipeline.Pool.InUse);
    }

    [Fact]
    public void WithoutAnyGradingMaterialOnlyTheLightBufferIsDrawn()
    {
        _pipeline.Asset!.AddFeature(_feature);
        AddVolume();
        var trace = Frame();
        Assert.Contains(trace, l => l.StartsWith("DrawRenderers [RenderLight]"));
        Assert.DoesNotContain(trace, l => l.Contains("RenderColorGradingPass"));
    }

    [Fact]
    public void TheGradingMaterialIsTakenFromTheVolumeOnceAndKept()
    {
        _pipeline.Asset!.AddFeature(_feature);
        var c = AddVolume();
        c.colorGradingmat.Override(_grading);
        Assert.Contains("DrawMesh FullScreen grading submesh 0 pass 0 identity", Frame());
        // The copy differs in name, and the trace prints the material's name, so a switch to it
        // would show up as "other" in the next frame.
        var other = new Material(_grading) { Name = "other" };
        c.colorGradingmat.Override(other);
        Assert.Contains("DrawMesh FullScreen grading submesh 0 pass 0 identity", Frame());
        Assert.Same(_grading, _feature.renderColorGradingPass!.gradingMaterial);
    }

    [Fact]
    public void CreateBuildsBothPassesFromTheSettings()
    {
        var light = new Material(MaterialShader.SpritesDefault) { Name = "light-override" };
        _feature.setting.overrideMaterialRenderLight = light;
        _feature.setting.Event = RenderPassEvent.AfterRenderingTransparents;
        _pipeline.Asset!.AddFeature(_feature);
        var first = _feature.renderLightPass!;
        Assert.Equal(RenderPassEvent.AfterRenderingTransparents, first.Event);
        Assert.Equal(RenderPassEvent.AfterRenderingTransparents, _feature.renderColorGradingPass!.Event);
        Assert.Same(light, first.overrideMaterial);
        Assert.Equal(1 << LightLayer, first.layerMask);
        Assert.Equal("CustomColorGrading", first.profilingSampler.Name);
        Assert.Equal("RenderColorGradingPass", _feature.renderColorGradingPass.profilingSampler.Name);

        _feature.setting.passTag = "Lights";
        // Changing a setting needs SettingsChanged, which replaces the pass object; a reference
        // held from before, such as first, is then stale.
        _pipeline.Asset.SettingsChanged(_feature);
        Assert.NotSame(first, _feature.renderLightPass);
        Assert.Equal("Lights", _feature.renderLightPass!.profilingSampler.Name);

        AddVolume();
        Assert.Contains("DrawRenderers [RenderLight] queue 2501-5000 mask 0x00000100 override light-override: 1 drawn", Frame());
    }

    [Fact]
    public void ThePassesDefaultToJustBeforePostProcessing()
    {
        var s = new CustomColorGrading.CustomColorGragdingSettings();
        Assert.Equal(550, (int)s.Event);
        Assert.Equal("CustomColorGrading", s.passTag);
    }

    /// <summary>
    /// Linear and of the right size, so only its type can be the reason ValidateLUT turns it down.
    /// </summary>
    private sealed class OtherTexture : ITexture
    {
        public int Width => 1024;
        public int Height => 32;
        public bool Srgb => false;
    }

    [Fact]
    public void LutParametersOfATexture()
    {
        var v = new CustomColorGradingVolume();
        v.contribution.value = 0.5f;
        // For 1024 x 32 the parts are 1/1024, 1/32, 32 - 1 = 31 and the contribution, 0.5.
        Assert.Equal(new Vector4(0.0009765625f, 0.03125f, 31f, 0.5f), v.getLutParam(new Texture(1024, 32)));
        Assert.Equal(Vector4.Zero, v.getLutParam(null));
        Assert.True(v.IsTileCompatible());
        Assert.True(v.IsActive());
        v.contribution.value = 0;
        Assert.False(v.IsActive());
    }

    /// <summary>
    /// A valid strip is linear, two-dimensional, as high as the pipeline's size and as wide as its
    /// square: 32 x 32 = 1024. Wrong height and wrong width are tried separately.
    /// </summary>
    public static TheoryData<string, Func<ITexture?>, bool> Luts => new()
    {
        { "linear 2D, 1024 x 32", () => new Texture(1024, 32), true },
        { "sRGB 2D, 1024 x 32", () => new Texture(1024, 32) { Srgb = true }, false },
        { "1024 x 16", () => new Texture(1024, 16), false },
        { "32 x 32", () => new Texture(32, 32), false },
        { "linear render texture, 1024 x 32", () => new RenderTexture(new RenderTextureDescriptor(1024, 32)), true },
        { "sRGB render texture", () => new RenderTexture(new RenderTextureDescriptor(1024, 32, Srgb: true)), false },
        { "3D render texture", () => new RenderTexture(new RenderTextureDescriptor(1024, 32, Dimension: TextureDimension.Tex3D)), false },
        { "another kind of texture", () => new OtherTexture(), false },
        { "no texture", () => null, false },
    };

    [Theory, MemberData(nameof(Luts))]
    public void ValidateLut(string because, Func<ITexture?> make, bool valid)
    {
        var v = new CustomColorGradingVolume();
        v.nightLut.value = make();
        Assert.True(valid == v.ValidateLUT(v.nightLut), because);
    }

    /// <summary>
    /// The same 256 x 16 texture fails at the default size and passes at 16, since 16 x 16 = 256.
    /// With no pipeline asset there is no size to compare with, and the answer is false.
    /// </summary>
    [Fact]
    public void ValidateLutFollowsThePipelineSizeAndNeedsAPipeline()
    {
        var v = new CustomColorGradingVolume();
        v.nightLut.value = new Texture(256, 16);
        Assert.False(v.ValidateLUT(v.nightLut));
        _pipeline.Asset!.colorGradingLutSize = 16;
        Assert.True(v.ValidateLUT(v.nightLut));
        _pipeline.Asset = null;
        Assert.False(v.ValidateLUT(v.nightLut));
    }
}
