namespace Engine.Rendering.Pipeline;

/// <summary>
/// When a pass runs within a camera's frame, on one integer scale: passes run in ascending order, and
/// passes of equal value in the order they were enqueued. Any integer is allowed between the named points.
/// </summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}

/// <summary>Where the pipeline's own stages sit on the event scale: passes below a stage's point run before it.</summary>
internal static class StagePoints
{
    public const int Opaques = 275;
    public const int Transparents = 475;
    public const int PostProcessing = 575;
}
