/// <summary>Process-wide state of the diagnostics, reset between tests.</summary>
internal static class DiagnosticsState
{
    /// <summary>
    /// The resets run in sequence, so if one throws, those after it are skipped and their state
    /// reaches the next test.
    /// </summary>
    internal static void ResetForTests()
    {
        LogFileController.ResetForTests();
        Corvane.Log.ResetForTests();
        BaseLogChild.SceneName = "";
        LogComponent.ResetForTests();
        BaseLogDraw.ResetForTests();
        DebugSystem.ResetForTests();
        DebugConsole.ResetForTests();
    }
}
