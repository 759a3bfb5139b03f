using Engine.Input;
using Engine.Scene;
using Engine.Serialization;

/// <summary>
/// The sample game's keys for the diagnostics the toolkit leaves to the game to open: F1 shows or hides
/// the log console (on "LogManager"), F2 the debug console, which this component draws while shown.
/// </summary>
[TemplateComponent]
public sealed class DebugKeys : Behaviour
{
    public const Key LogConsoleKey = Key.F1;
    public const Key DebugConsoleKey = Key.F2;
    public const string DebugConsoleName = "Console";

    private DebugObject? _debugConsole;

    public bool DebugConsoleShown { get; private set; }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(LogConsoleKey) && GameObject.Find("LogManager")?.GetComponent<LogComponent>() is { } console)
        {
            console.Open(!console.IsOpen());
            Log.Info("[ProjectFix] log console " + (console.IsOpen() ? "shown" : "hidden"));
        }
        if (Input.GetKeyDown(DebugConsoleKey))
        {
            _debugConsole ??= DebugSystem.Add(DebugConsoleName, typeof(DebugConsole));
            DebugConsoleShown = !DebugConsoleShown;
            Log.Info("[ProjectFix] debug console " + (DebugConsoleShown ? "shown" : "hidden"));
        }
    }

    protected override void OnGui()
    {
        if (DebugConsoleShown) _debugConsole?.OnGUI();
    }
}
