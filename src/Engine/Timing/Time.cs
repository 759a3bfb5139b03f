using Engine.Scene;

namespace Engine.Timing;

/// <summary>
/// The frame clocks of the current world, advanced by its frame loop at the start of each frame. With no
/// world they read as a new world's before its first frame, and setting them is refused.
/// </summary>
public static class Time
{
    /// <summary>The real frame GameTime is capped here before scaling, so one long stall does not jump the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static FrameClock Clocks => World.CurrentOrNull?.Clocks ?? FrameClock.Idle;
    private static FrameClock OwnClocks => World.Current.Clocks;

    public static float DeltaTime => Clocks.DeltaTime;
    public static float UnscaledDeltaTime => Clocks.UnscaledDeltaTime;
    /// <summary>Scaled game GameTime since start.</summary>
    public static float GameTime => (float)Clocks.GameTime;
    /// <summary>Scaled game time since start, accumulated in double so long runs and waits stay exact.</summary>
    public static double GameTimePrecise => Clocks.GameTime;
    public static float UnscaledTime => (float)Clocks.UnscaledTime;
    /// <summary>Real frame time since start, summed per frame (no cap, no scale).</summary>
    public static double UnscaledTimePrecise => Clocks.UnscaledTime;
    public static float RealSinceStart => (float)Clocks.RealSinceStart;
    public static double RealSinceStartPrecise => Clocks.RealSinceStart;
    public static float SinceSceneLoad
    {
        get { var c = Clocks; return (float)(c.GameTime - c.LevelLoadTime); }
    }
    /// <summary>Unscaled time since the scene loaded: it runs on while the game is paused (time scale 0).</summary>
    public static float UnscaledSinceSceneLoad
    {
        get { var c = Clocks; return (float)(c.UnscaledTime - c.LevelLoadUnscaledTime); }
    }
    public static int FrameCount => Clocks.FrameCount;

    public static int TargetFrameRate
    {
        get => Clocks.TargetFrameRate;
        set => OwnClocks.TargetFrameRate = value;
    }

    public static int VSyncCount
    {
        get => Clocks.VSyncCount;
        set => OwnClocks.VSyncCount = value;
    }

    public static float TimeScale
    {
        get => Clocks.TimeScale;
        set => OwnClocks.TimeScale = value;
    }
}
