using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

/// <summary>
/// Switches the light and grading passes on per scene and carries the grading's values: how much of it
/// shows, the time of day with its blend ranges, the two lookup textures and the materials.
/// </summary>
public class CustomColorGradingVolume : VolumeComponent
{
    public ClampedFloatParameter contribution = new(1f, 0f, 1f);
    public ClampedFloatParameter Day_Time = new(1f, 0f, 1f);
    public FloatRangeParameter dayToEveningLerpRange = new(new Vector2(0.55f, 0.6f), 0f, 1f);
    public FloatRangeParameter eveningToNightLerpRange = new(new Vector2(0.6f, 0.7f), 0f, 1f);
    public FloatRangeParameter nightToDayLerpRange = new(new Vector2(0.95f, 1f), 0f, 1f);
    public TextureParameter nightLut = new(null);
    public TextureParameter eveningLut = new(null);
    public MaterialParameter lightmat = new(null);
    public MaterialParameter colorGradingmat = new(null);

    public bool IsActive() => contribution.value > 0f;

    public bool IsTileCompatible() => true;

    /// <summary>(1 / width, 1 / height, height − 1, contribution) of a lookup texture; zeros for none.</summary>
    public Vector4 getLutParam(ITexture? tex) =>
        tex == null ? Vector4.Zero : new Vector4(1f / tex.Width, 1f / tex.Height, tex.Height - 1f, contribution.value);

    /// <summary>A lookup texture fits the pipeline's size N when it is N² × N, two-dimensional and not sRGB.</summary>
    public bool ValidateLUT(TextureParameter texture)
    {
        var asset = RenderPipeline.ActiveAsset;
        var tex = texture?.value;
        if (asset == null || tex == null) return false;
        var n = asset.colorGradingLutSize;
        if (tex.Height != n) return false;
        return tex switch
        {
            Texture t => t.Width == n * n && !t.Srgb,
            RenderTexture rt => rt.Dimension == TextureDimension.Tex2D && rt.Width == n * n && !rt.Srgb,
            _ => false,
        };
    }
}
