namespace Engine.Input;

/// <summary>
/// Named axes and buttons over keys, so settings can name an input ("Horizontal", "Submit") instead of a key.
/// The four standard names are defined from the start; a name nobody defined reads as no input.
/// </summary>
public static class InputAxes
{
    private static readonly Dictionary<string, (Key Negative, Key Positive)> s_axes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Key> s_buttons = new(StringComparer.Ordinal);

    static InputAxes() => ResetForTests();

    /// <summary>An axis that reads -1 while <paramref name="negative"/> is held, +1 for <paramref name="positive"/>, 0 for both or none.</summary>
    public static void DefineAxis(string name, Key negative, Key positive) => s_axes[name] = (negative, positive);

    public static void DefineButton(string name, Key key) => s_buttons[name] = key;

    public static float GetAxisRaw(string name)
    {
        if (!s_axes.TryGetValue(name, out var a)) return 0;
        return (Input.GetKey(a.Positive) ? 1 : 0) - (Input.GetKey(a.Negative) ? 1 : 0);
    }

    /// <summary>True in the frame either key of the axis went down.</summary>
    public static bool GetAxisDown(string name) =>
        s_axes.TryGetValue(name, out var a) && (Input.GetKeyDown(a.Negative) || Input.GetKeyDown(a.Positive));

    public static bool GetButtonDown(string name) => s_buttons.TryGetValue(name, out var k) && Input.GetKeyDown(k);

    internal static void ResetForTests()
    {
        s_axes.Clear();
        s_buttons.Clear();
        DefineAxis("Horizontal", Key.Left, Key.Right);
        DefineAxis("Vertical", Key.Down, Key.Up);
        DefineButton("Submit", Key.Enter);
        DefineButton("Cancel", Key.Escape);
    }
}
