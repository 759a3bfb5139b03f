using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// The backend the current world draws with: the one its options gave, or one that draws nothing until a
/// window is opened. With no world nothing is drawn, and setting it is refused.
/// </summary>
public static class Graphics
{
    public static IGraphicsBackend Backend
    {
        get => World.CurrentOrNull?.Backend ?? NullBackend.Instance;
        set => World.Current.Backend = value ?? throw new ArgumentNullException(nameof(value));
    }
}
