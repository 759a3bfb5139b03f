using System.Numerics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Input;

/// <summary>
/// The current world's input for the frame, read by components. Pointer coordinates here have a
/// bottom-left origin. With no world nothing is held or pressed, and setting the source is refused.
/// </summary>
public static class Input
{
    private static InputFrame Frame => World.CurrentOrNull?.Input ?? InputFrame.Idle;
    private static InputState Now => Frame.State;

    public static IInputSource? Source
    {
        get => Frame.Source;
        set => World.Current.Input.Source = value;
    }

    /// <summary>When on, the left mouse button is reported as touch 0 as well.</summary>
    public static bool SimulateTouchWithMouse
    {
        get => Frame.SimulateTouchWithMouse;
        set => World.Current.Input.SimulateTouchWithMouse = value;
    }

    public static InputState State => Now;

    /// <summary>Mouse position in screen pixels (the game's viewport), bottom-left origin; outside it on the bars.</summary>
    public static Vector3 MousePosition => new(Screen.WindowToScreen(Now.Pointer), 0);

    /// <summary>Mouse position, window pixels, top-left origin (the GUI's space).</summary>
    public static Vector2 PointerTopLeft => Now.Pointer;

    public static Vector2 MouseScrollDelta => Now.Wheel;
    public static bool MousePresent => Now.PointerPresent;
    public static string InputString => Now.TypedText;

    public static bool GetMouseButton(int button) => button is >= 0 and < InputState.ButtonCount && Now.ButtonsDown[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < InputState.ButtonCount && Now.ButtonsPressed[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < InputState.ButtonCount && Now.ButtonsReleased[button];

    public static bool GetKey(Key key) => Now.KeysDown.Contains(key);
    public static bool GetKeyDown(Key key) => Now.KeysPressed.Contains(key);
    public static bool GetKeyUp(Key key) => Now.KeysReleased.Contains(key);
    public static bool GetKeyRepeat(Key key)
    {
        var s = Now;
        return s.KeysPressed.Contains(key) || s.KeysRepeated.Contains(key);
    }

    public static int TouchCount => Frame.Touches.Count;
    public static Touch GetTouch(int index) => Frame.Touches[index];
    public static IReadOnlyList<Touch> Touches => Frame.Touches;

    /// <summary>Takes the frame's snapshot; the frame loop's input phase calls this.</summary>
    public static void Poll()
    {
        var world = World.Current;
        world.Input.Poll(world.Screen);
    }
}
