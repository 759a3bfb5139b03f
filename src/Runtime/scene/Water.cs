using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scene;
using Engine.Timing;

/// <summary>
/// Animates the water shader: two wave phases from 0 to 1, written into the shared material of the object's
/// sprite renderer as "WaveParam" and "WaveParam2" (every object sharing that material moves with it).
/// </summary>
public class Water : Behaviour
{
    public float Wavespeed = 0.2f;
    public float waveinterval = 0.05f;
    public Material? waterMat;
    public float waveTime;
    public float waveTime2;

    protected override void OnEnable()
    {
        waterMat = GameObject.GetComponent<SpriteRenderer>()?.SharedMaterial;
        waveTime2 = waveinterval;
    }

    protected override void OnUpdate()
    {
        var step = Time.DeltaTime * Wavespeed;
        waveTime += step;
        if (waveTime > 1) waveTime -= 1;
        waveTime2 += step;
        if (waveTime2 > 1) waveTime2 -= 1;
        if (waterMat == null) return;
        waterMat.SetFloat("WaveParam", Math.Clamp(waveTime, 0, 1));
        waterMat.SetFloat("WaveParam2", Math.Clamp(waveTime2, 0, 1));
    }
}
