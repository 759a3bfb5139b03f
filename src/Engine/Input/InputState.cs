using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Input as of the start of a frame. The pointer is kept in window pixels with a top-left origin;
/// <see cref="Input.MousePosition"/> gives it with a bottom-left origin.
/// </summary>
public sealed class InputState
{
    public const int ButtonCount = 3;

    public Vector2 Pointer;
    public readonly bool[] ButtonsDown = new bool[ButtonCount];
    public readonly bool[] ButtonsPressed = new bool[ButtonCount];
    public readonly bool[] ButtonsReleased = new bool[ButtonCount];
    public Vector2 Wheel;
    public readonly HashSet<Key> KeysDown = new();
    public readonly HashSet<Key> KeysPressed = new();
    public readonly HashSet<Key> KeysReleased = new();
    /// <summary>Keys repeated by holding them, this frame (text editing uses them).</summary>
    public readonly HashSet<Key> KeysRepeated = new();
    public string TypedText = "";
    public readonly List<Touch> Touches = new();
    public bool PointerPresent = true;

    public void BeginFrame()
    {
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
        KeysPressed.Clear();
        KeysReleased.Clear();
        KeysRepeated.Clear();
        Wheel = Vector2.Zero;
        TypedText = "";
        Touches.Clear();
    }
}

/// <summary>Fills the state at the start of each frame (the window, or a script in tests).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
