using System.Text;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's mouse, wheel, keyboard and typed text, read once a frame. The window library gathers
/// events when the previous frame is presented, so a frame sees everything that happened before it began.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private static readonly (KeyboardKey From, Key To)[] s_keys = BuildKeyMap();
    private static readonly MouseButton[] s_buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly StringBuilder _typed = new();

    public void Poll(InputState state)
    {
        // A resize is taken in before the frame's input, so the pointer and the layout of this frame use the new viewport.
        Engine.Platform.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var p = Raylib.GetMousePosition();
        state.Pointer = p;
        state.PointerPresent = Raylib.IsCursorOnScreen();
        for (var i = 0; i < s_buttons.Length; i++)
        {
            state.ButtonsDown[i] = Raylib.IsMouseButtonDown(s_buttons[i]);
            state.ButtonsPressed[i] = Raylib.IsMouseButtonPressed(s_buttons[i]);
            state.ButtonsReleased[i] = Raylib.IsMouseButtonReleased(s_buttons[i]);
        }
        state.Wheel = Raylib.GetMouseWheelMoveV();
        state.KeysDown.Clear();
        foreach (var (from, to) in s_keys)
        {
            if (Raylib.IsKeyDown(from)) state.KeysDown.Add(to);
            if (Raylib.IsKeyPressed(from)) state.KeysPressed.Add(to);
            if (Raylib.IsKeyReleased(from)) state.KeysReleased.Add(to);
            if (Raylib.IsKeyPressedRepeat(from)) state.KeysRepeated.Add(to);
        }
        // Key state is sampled once a frame, so a tap shorter than a frame shows only in the press queue:
        // it is reported pressed, and released too when the key is already up again.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = Map((KeyboardKey)k);
            if (key == Key.None || !state.KeysPressed.Add(key)) continue;
            if (!state.KeysDown.Contains(key)) state.KeysReleased.Add(key);
        }
        _typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (Rune.IsValid(cp)) _typed.Append(char.ConvertFromUtf32(cp));
        state.TypedText = _typed.Length == 0 ? "" : _typed.ToString();
    }

    /// <summary>The window key that stands for an engine key; none for keys the engine does not know.</summary>
    public static Key Map(KeyboardKey key)
    {
        foreach (var (from, to) in s_keys) if (from == key) return to;
        return Key.None;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Grave, Key.BackQuote), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals),
        };
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }
}
