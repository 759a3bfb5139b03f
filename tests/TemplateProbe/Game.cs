using Engine.Content;
using Engine.Scene;

/// <summary>
/// The module's entry points. Start instantiates every template under "Assets/probe/" and then reports the frames
/// it keeps running for, so a test sees both the loads' outcome and that the player went on.
/// </summary>
public static class Game
{
    public static void Start()
    {
        Log.Info("[Probe] Game.Start");
        foreach (var l in ContentSystem.Current.ResourceLocators)
            foreach (var key in l.Keys.Where(k => k.StartsWith("Assets/probe/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
                ResourcesManager.Instance.InstantiateAsync(key, null).Completed += h => Log.Info($"[Probe] {key}: {(h.Result != null ? "loaded" : "not loaded")}");
        var ticker = new GameObject("ProbeTicker");
        GameObject.DontDestroyOnLoad(ticker);
        ticker.AddComponent<Ticker>();
    }

    public static void Exit() => Log.Info("[Probe] Game.Exit");
}

/// <summary>Says every 30 frames that the game is still running.</summary>
public sealed class Ticker : Behaviour
{
    private int _frames;

    protected override void OnUpdate()
    {
        if (++_frames % 30 == 0) Log.Info("[Probe] running, frame " + _frames);
    }
}
