using System.Numerics;
using Engine.Platform;

namespace Engine.Input;

/// <summary>The frame's input, read by components. Pointer coordinates here have a bottom-left origin.</summary>
public static class Input
{
    private static readonly InputState s_state = new();
    private static readonly List<Touch> s_touches = new();
    private static Vector2 s_lastPointer;
    private static bool s_wasDown;

    public static IInputSource? Source { get; set; }

    /// <summary>When on, the left mouse button is reported as touch 0 as well.</summary>
    public static bool SimulateTouchWithMouse { get; set; } = true;

    public static InputState State => s_state;

    /// <summary>Mouse position in screen pixels (the game's viewport), bottom-left origin; outside it on the bars.</summary>
    public static Vector3 MousePosition => new(Screen.WindowToScreen(s_state.Pointer), 0);

    /// <summary>Mouse position, window pixels, top-left origin (the GUI's space).</summary>
    public static Vector2 PointerTopLeft => s_state.Pointer;

    public static Vector2 MouseScrollDelta => s_state.Wheel;
    public static bool MousePresent => s_state.PointerPresent;
    public static string InputString => s_state.TypedText;

    public static bool GetMouseButton(int button) => button is >= 0 and < InputState.ButtonCount && s_state.ButtonsDown[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < InputState.ButtonCount && s_state.ButtonsPressed[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < InputState.ButtonCount && s_state.ButtonsReleased[button];

    public static bool GetKey(Key key) => s_state.KeysDown.Contains(key);
    public static bool GetKeyDown(Key key) => s_state.KeysPressed.Contains(key);
    public static bool GetKeyUp(Key key) => s_state.KeysReleased.Contains(key);
    public static bool GetKeyRepeat(Key key) => s_state.KeysPressed.Contains(key) || s_state.KeysRepeated.Contains(key);

    public static int TouchCount => s_touches.Count;
    public static Touch GetTouch(int index) => s_touches[index];
    public static IReadOnlyList<Touch> Touches => s_touches;

    /// <summary>Takes the frame's snapshot; the frame loop's input phase calls this.</summary>
    public static void Poll()
    {
        s_state.BeginFrame();
        Source?.Poll(s_state);
        s_touches.Clear();
        foreach (var t in s_state.Touches) s_touches.Add(t);
        if (SimulateTouchWithMouse && s_touches.Count == 0)
        {
            var p = Screen.WindowToScreen(s_state.Pointer);
            var down = s_state.ButtonsDown[0];
            if (s_state.ButtonsPressed[0]) s_touches.Add(new Touch(0, p, Vector2.Zero, TouchPhase.Began));
            else if (s_state.ButtonsReleased[0]) s_touches.Add(new Touch(0, p, p - s_lastPointer, TouchPhase.Ended));
            else if (down && s_wasDown) s_touches.Add(new Touch(0, p, p - s_lastPointer, p == s_lastPointer ? TouchPhase.Stationary : TouchPhase.Moved));
            s_lastPointer = p;
            s_wasDown = down;
        }
    }

    internal static void ResetForTests()
    {
        Source = null;
        s_state.BeginFrame();
        Array.Clear(s_state.ButtonsDown);
        s_state.KeysDown.Clear();
        s_state.Pointer = Vector2.Zero;
        s_touches.Clear();
        s_wasDown = false;
        SimulateTouchWithMouse = true;
        InputAxes.ResetForTests();
    }
}
