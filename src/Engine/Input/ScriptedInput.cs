using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Input for tests and unattended runs: queue what happens in the next frames. Positions are window
/// pixels with a top-left origin.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputState>> _frames = new();
    private readonly HashSet<Key> _held = new();
    private readonly bool[] _buttons = new bool[InputState.ButtonCount];
    private Vector2 _pointer;

    public Vector2 Pointer => _pointer;

    /// <summary>Queues changes for one frame; call once per frame wanted.</summary>
    public ScriptedInput Frame(Action<InputState>? change = null)
    {
        _frames.Enqueue(change ?? (_ => { }));
        return this;
    }

    public ScriptedInput MoveTo(float x, float y) => Frame(s => _pointer = new Vector2(x, y));
    public ScriptedInput Press(int button = 0) => Frame(s => { _buttons[button] = true; s.ButtonsPressed[button] = true; });
    public ScriptedInput Release(int button = 0) => Frame(s => { _buttons[button] = false; s.ButtonsReleased[button] = true; });

    /// <summary>Move, press on one frame, release on the next.</summary>
    public ScriptedInput Click(float x, float y, int button = 0) => MoveTo(x, y).Press(button).Release(button);

    public ScriptedInput Scroll(float dy) => Frame(s => s.Wheel = new Vector2(0, dy));
    public ScriptedInput KeyDown(Key k) => Frame(s => { _held.Add(k); s.KeysPressed.Add(k); });
    public ScriptedInput KeyUp(Key k) => Frame(s => { _held.Remove(k); s.KeysReleased.Add(k); });
    public ScriptedInput Tap(Key k) => KeyDown(k).KeyUp(k);
    public ScriptedInput Type(string text) => Frame(s => s.TypedText = text);
    public ScriptedInput Touches(params Touch[] touches) => Frame(s => s.Touches.AddRange(touches));

    public int PendingFrames => _frames.Count;

    public void Poll(InputState state)
    {
        if (_frames.TryDequeue(out var change)) change(state);
        state.Pointer = _pointer;
        Array.Copy(_buttons, state.ButtonsDown, _buttons.Length);
        state.KeysDown.Clear();
        foreach (var k in _held) state.KeysDown.Add(k);
    }
}
