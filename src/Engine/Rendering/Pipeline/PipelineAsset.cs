namespace Engine.Rendering.Pipeline;

/// <summary>The pipeline's configuration: its renderer features and the colour-grading LUT size.</summary>
public sealed class PipelineAsset
{
    private readonly List<RendererFeature> _features = new();

    /// <summary>Height of a colour-grading lookup texture; its width is the square of this.</summary>
    public int colorGradingLutSize { get; set; } = 32;

    public IReadOnlyList<RendererFeature> Features => _features;

    /// <summary>Runs after the transparent stage and the passes before it; empty unless set.</summary>
    public Action<RenderContext, RenderingData>? PostProcessing { get; set; }

    public void AddFeature(RendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        _features.Add(feature);
        feature.Create();
    }

    public void RemoveFeature(RendererFeature feature) => _features.Remove(feature);

    /// <summary>Tells the pipeline a feature's settings changed: its passes are built again.</summary>
    public void SettingsChanged(RendererFeature feature)
    {
        if (_features.Contains(feature)) feature.Create();
    }
}
