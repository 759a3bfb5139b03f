namespace Engine.Scene;

/// <summary>
/// The layers of the render phase, whatever order the services were installed in: the frame begins,
/// the world is drawn by its cameras, the canvases go over it, and overlays go over everything.
/// The world and the canvases draw in the game's viewport; from <see cref="Window"/> on, drawing is in
/// window pixels over the whole window.
/// </summary>
public static class RenderOrder
{
    public const int BeginFrame = -1000;
    public const int World = -100;
    public const int Canvases = 0;
    public const int Window = 90;
    public const int Overlay = 100;
}
