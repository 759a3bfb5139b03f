namespace Engine.Rendering;

/// <summary>The backend the engine draws with; a recording backend until a window is opened.</summary>
public static class Graphics
{
    public static IGraphicsBackend Backend { get; set; } = new RecordingBackend();
}
