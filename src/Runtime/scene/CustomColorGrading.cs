using Engine.Rendering.Pipeline;

/// <summary>
/// The renderer feature that lights the world in two dimensions: light shapes into the "LightRT" buffer,
/// then a full-screen grading of the camera image, both just before post-processing of each camera that
/// has post-processing on.
/// </summary>
public class CustomColorGrading : RendererFeature
{
    [Serializable]
    public class CustomColorGragdingSettings
    {
        /// <summary>Name of the light pass's profiling sampler.</summary>
        public string passTag = "CustomColorGrading";
        public RenderPassEvent Event = RenderPassEvent.BeforeRenderingPostProcessing;
        /// <summary>Only its layer mask is used: the layers drawn into the light buffer.</summary>
        public ObjectFilterSettings filteringSettings = new();
        public Material? overrideMaterialRenderLight;
        public Material? overrideMaterialColorGragding;
        /// <summary>Stored with the settings; nothing reads it.</summary>
        public CameraOverrideSettings cameraSettings = new();
    }

    public CustomColorGragdingSettings setting = new();
    public RenderLightPass? renderLightPass;
    public RenderColorGradingPass? renderColorGradingPass;

    public override void Create()
    {
        renderLightPass = new RenderLightPass(setting.passTag, setting.Event, "RenderLight", setting.filteringSettings.LayerMask)
        {
            overrideMaterial = setting.overrideMaterialRenderLight,
        };
        renderColorGradingPass = new RenderColorGradingPass(setting.Event, setting.overrideMaterialColorGragding);
    }

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData)
    {
        if (!renderingData.cameraData.PostProcessingEnabled) return;
        if (renderLightPass == null || renderColorGradingPass == null) Create();
        renderer.EnqueuePass(renderLightPass!);
        renderer.EnqueuePass(renderColorGradingPass!);
    }
}
