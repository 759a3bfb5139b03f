/*
 * Checks the two wave phases that Water advances and writes into the sprite's shared material, and
 * that they advance without one too.
 */
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Testing;

namespace Runtime.Tests.Scene;

public sealed class WaterTests
{
    [Fact]
    public void BothPhasesRunOnceEveryFiveSecondsIntoTheSharedMaterial()
    {
        using var w = new HeadlessWorld();
        var mat = new Material(MaterialShader.SpritesDefault, "water");
        var pond = w.Create("pond");
        pond.AddComponent<SpriteRenderer>().SharedMaterial = mat;
        var water = pond.AddComponent<Water>();
        Assert.Equal(0.05f, water.waveTime2);
        // Six seconds are 1.2 cycles of five seconds, so the first phase wraps to 0.2 and the
        // second, which starts 0.05 ahead, to 0.25.
        w.Step(360);
        Assert.Equal(0.2f, mat.GetFloat("WaveParam"), 3);
        Assert.Equal(0.25f, mat.GetFloat("WaveParam2"), 3);
        Assert.Same(mat, water.waterMat);

        water.Enabled = false;
        water.Enabled = true;
        // Enabling again resets only the second phase; the first keeps its value.
        Assert.Equal(0.05f, water.waveTime2);
        Assert.Equal(0.2f, water.waveTime, 3);
    }

    [Fact]
    public void WithoutAMaterialThePhasesStillRun()
    {
        using var w = new HeadlessWorld();
        var water = w.Create("pond").AddComponent<Water>();
        w.Step(60);
        Assert.Null(water.waterMat);
        Assert.Equal(0.2f, water.waveTime, 3);
    }
}
