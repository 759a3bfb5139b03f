using Engine.Logging;

/// <summary>Sound calls into the game module by name, for the animation-event receivers.</summary>
internal static class GameSounds
{
    public static void Play(int soundId) => Call("PlaySound", soundId);

    public static void Stop(int soundId) => Call("StopSound", soundId);

    // An event can fire before the module is loaded (a launcher animation): that sound is skipped, not a failure.
    private static void Call(string method, int soundId)
    {
        var module = StartUp.assembly;
        if (module == null)
        {
            EngineLog.LogWarning("Utility." + method + "(" + unchecked((uint)soundId) + ") skipped: the game module is not loaded");
            return;
        }
        module.CallFunction("Utility", null, method, [unchecked((uint)soundId)]);
    }
}
