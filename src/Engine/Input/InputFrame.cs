using System.Numerics;
using Engine.Platform;

namespace Engine.Input;

/// <summary>
/// A world's input: the source it polls, the frame's snapshot with the touches made from it, and the
/// named axes and buttons. Made with the world; <see cref="Input"/> and <see cref="InputAxes"/> read the current world's.
/// </summary>
internal sealed class InputFrame
{
    /// <summary>What input reads as while no world exists: nothing held, nothing pressed. Never written.</summary>
    internal static readonly InputFrame Idle = new(null);

    public readonly InputState State = new();
    public readonly List<Touch> Touches = new();
    public readonly Dictionary<string, (Key Negative, Key Positive)> Axes = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Key> Buttons = new(StringComparer.Ordinal);
    private Vector2 _lastPointer;
    private bool _wasDown;

    public InputFrame(IInputSource? source)
    {
        Source = source;
        Axes["Horizontal"] = (Key.Left, Key.Right);
        Axes["Vertical"] = (Key.Down, Key.Up);
        Buttons["Submit"] = Key.Enter;
        Buttons["Cancel"] = Key.Escape;
    }

    public IInputSource? Source;
    public bool SimulateTouchWithMouse = true;

    public void Poll(ScreenState screen)
    {
        var s = State;
        s.BeginFrame();
        Source?.Poll(s);
        Touches.Clear();
        foreach (var t in s.Touches) Touches.Add(t);
        if (SimulateTouchWithMouse && Touches.Count == 0)
        {
            var p = screen.WindowToScreen(s.Pointer);
            var down = s.ButtonsDown[0];
            if (s.ButtonsPressed[0]) Touches.Add(new Touch(0, p, Vector2.Zero, TouchPhase.Began));
            else if (s.ButtonsReleased[0]) Touches.Add(new Touch(0, p, p - _lastPointer, TouchPhase.Ended));
            else if (down && _wasDown) Touches.Add(new Touch(0, p, p - _lastPointer, p == _lastPointer ? TouchPhase.Stationary : TouchPhase.Moved));
            _lastPointer = p;
            _wasDown = down;
        }
    }
}
