using Engine.Scene;

namespace Engine.Input;

/// <summary>
/// Named axes and buttons over keys, so settings can name an input ("Horizontal", "Submit") instead of a key.
/// The four standard names are defined in every new world; a name nobody defined reads as no input.
/// </summary>
public static class InputAxes
{
    private static InputFrame Frame => World.CurrentOrNull?.Input ?? InputFrame.Idle;

    /// <summary>An axis that reads -1 while <paramref name="negative"/> is held, +1 for <paramref name="positive"/>, 0 for both or none.</summary>
    public static void DefineAxis(string name, Key negative, Key positive) => World.Current.Input.Axes[name] = (negative, positive);

    public static void DefineButton(string name, Key key) => World.Current.Input.Buttons[name] = key;

    public static float GetAxisRaw(string name)
    {
        if (!Frame.Axes.TryGetValue(name, out var a)) return 0;
        return (Input.GetKey(a.Positive) ? 1 : 0) - (Input.GetKey(a.Negative) ? 1 : 0);
    }

    /// <summary>True in the frame either key of the axis went down.</summary>
    public static bool GetAxisDown(string name) =>
        Frame.Axes.TryGetValue(name, out var a) && (Input.GetKeyDown(a.Negative) || Input.GetKeyDown(a.Positive));

    public static bool GetButtonDown(string name) => Frame.Buttons.TryGetValue(name, out var k) && Input.GetKeyDown(k);
}
