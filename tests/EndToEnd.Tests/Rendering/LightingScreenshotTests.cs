/*
 * Draws a small scene in a real 200 x 200 window, saves a screenshot and compares single pixels
 * with values worked out by hand. The lamp sits on its own layer and is drawn into a light buffer
 * by the custom grading feature, whose shader then combines that buffer with the camera image. A
 * second lamp outside that layer proves the filter works. The render target pool is kept from the
 * setup callback, so its counts can be checked after the loop ends.
 */
using System.Numerics;
using EndToEnd.Tests.Desktop;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace EndToEnd.Tests.Rendering;

/// <summary>
/// A grey floor lit by one round light in the top-left quadrant, through the light buffer and a grading
/// shader that multiplies the camera image by (ambient + light) and warms it; read back from the window.
/// </summary>
public sealed class LightingScreenshotTests
{
    private const int LightLayer = 8;

    /// <summary>
    /// With no light a quarter of the scene remains, and full light gives 1.25 times the scene,
    /// before the warmth tint. The sampler and vector names must match those the pipeline and the
    /// material set.
    /// </summary>
    private const string Grading = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D _MainTex; uniform sampler2D LightRT;
        uniform vec4 warmth;
        out vec4 finalColor;
        void main()
        {
            vec3 scene = texture(_MainTex, fragTexCoord).rgb;
            vec3 light = texture(LightRT, fragTexCoord).rgb;
            finalColor = vec4(scene * (vec3(0.25) + light) * warmth.rgb, 1.0);
        }
        """;

    /// <summary>
    /// White with the shape in its alpha: 1 out to 0.375 of the radius, then falling evenly to 0 at
    /// the rim. For size 100 that is solid to 18.75 px and gone at 50 px. The half-pixel offset
    /// measures from pixel centres, which keeps the shape symmetric.
    /// </summary>
    private static Texture RoundLight(int size)
    {
        var t = new Texture(size, size, null, "light-shape");
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r));
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(1.6f - 1.6f * d / r, 0, 1)));
            }
        return t;
    }

    private static void Sprite(Engine.Scene.World world, string name, Texture tex, Vector2 at, Material? material, int layer)
    {
        var go = world.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        // The full name is needed because this method is itself called Sprite. At 100 pixels per
        // unit, the 200 px floor covers the 2-unit view and a 100 px lamp covers one quadrant.
        sr.Sprite = Engine.Rendering.Sprite.Create(tex, 100);
        sr.SharedMaterial = material;
    }

    [DisplayFact]
    public void LightBufferAndGradingShowInTheWindow()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "light-and-grading.png");
        // Removes the picture of an earlier run, so a run that saves nothing cannot pass on an old
        // one. The folder is created first because Delete accepts a missing file but not a missing
        // folder.
        File.Delete(shot);
        RenderTargetPool? pool = null;

        DesktopLoop.RunOnWindowThread(new WindowOptions { Width = 200, Height = 200, Resizable = false, Title = "lighting" }, world =>
        {
            var cam = world.CreateObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.OrthographicSize = 1; // 100 px per unit
            cam.RenderPostProcessing = true;

            var lightMaterial = new Material(new MaterialShader("light", RenderQueue.Transparent, new ShaderPass("Light", "RenderLight")), "light");
            var grading = new Material(new MaterialShader("grading", RenderQueue.Transparent,
                new ShaderPass("Grade", "Grade", new Shader("grading", null, Grading))), "grading");
            grading.SetVector("warmth", new Vector4(1f, 0.85f, 0.6f, 1f));

            Sprite(world, "floor", Texture.Solid(new Color(0.5f, 0.5f, 0.5f), 200, 200, "floor"), Vector2.Zero, null, 0);
            Sprite(world, "lamp", RoundLight(100), new Vector2(-0.5f, 0.5f), lightMaterial, LightLayer);
            // A light shape outside the light layers: neither drawn normally nor into the buffer.
            Sprite(world, "stray-lamp", RoundLight(100), new Vector2(-0.5f, -0.5f), lightMaterial, 0);

            var volume = world.CreateObject("volume").AddComponent<Volume>();
            volume.profile = new VolumeProfile();
            volume.profile.Add<CustomColorGradingVolume>().colorGradingmat.Override(grading);

            var feature = new CustomColorGrading();
            // The mask has one bit per layer: 1 << 8 is 256, which takes in the lamp and leaves
            // out layer 0, where the floor and the stray lamp are.
            feature.setting.filteringSettings.LayerMask = 1 << LightLayer;
            var pipeline = RenderPipeline.For(world);
            pipeline.Asset!.AddFeature(feature);
            pool = pipeline.Pool;
        }, frames: 6, shot);

        // Pixel rows count down from the top, so the lamp at world (-0.5, 0.5) has its centre at
        // pixel (50, 50) and the stray one at (50, 150).
        using var p = new Pixels(shot);
        // Grey 128 lit fully: 128 x 1.25 = 160, warmed to (160, 136, 96); unlit: 128 x 0.25 = 32 warmed.
        Assert.True(p.IsNear(50, 50, (160, 136, 96), 14), $"light centre, top left: {p.At(50, 50)}");
        Assert.True(p.IsNear(150, 150, (32, 27, 19), 8), $"unlit, bottom right: {p.At(150, 150)}");
        Assert.True(p.IsNear(50, 150, (32, 27, 19), 8), $"the stray light adds nothing, bottom left: {p.At(50, 150)}");
        Assert.True(p.IsNear(150, 50, (32, 27, 19), 8), $"unlit, top right: {p.At(150, 50)}");
        // The light falls off towards its rim.
        var (rimR, _, _) = p.At(50, 88);
        // This pixel is 38 px from the lamp's centre, where the alpha is 1.6 - 1.6 x 38 / 50,
        // about 0.38. Red is then near 128 x (0.25 + 0.38), about 81, between unlit and fully lit.
        Assert.True(rimR > 32 && rimR < 150, $"rim of the light: {p.At(50, 88)}");
        // Every target taken from the pool must have been given back by the time the loop ends.
        Assert.Equal(0, pool!.InUse);
        Assert.Equal(3, pool.Created); // camera colour, light buffer, grading copy: made once, reused every frame
    }
}
