namespace Engine.Timing;

/// <summary>The frame clocks. Updated by the frame loop at the start of each frame.</summary>
public static class Time
{
    /// <summary>The real frame GameTime is capped here before scaling, so one long stall does not jump the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float s_TimeScale = 1f;

    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game GameTime since start.</summary>
    public static float GameTime => (float)GameTimePrecise;
    /// <summary>Scaled game time since start, accumulated in double so long runs and waits stay exact.</summary>
    public static double GameTimePrecise { get; internal set; }
    public static float UnscaledTime => (float)UnscaledTimePrecise;
    /// <summary>Real frame time since start, summed per frame (no cap, no scale).</summary>
    public static double UnscaledTimePrecise { get; internal set; }
    public static float RealSinceStart => (float)RealSinceStartPrecise;
    public static double RealSinceStartPrecise => Clock.Now - s_start;
    public static float SinceSceneLoad => (float)(GameTimePrecise - LevelLoadTime);
    /// <summary>Unscaled time since the scene loaded: it runs on while the game is paused (time scale 0).</summary>
    public static float UnscaledSinceSceneLoad => (float)(UnscaledTimePrecise - LevelLoadUnscaledTime);
    public static int FrameCount { get; internal set; }
    public static int TargetFrameRate { get; set; } = -1;
    public static int VSyncCount { get; set; } = 1;

    public static float TimeScale
    {
        get => s_TimeScale;
        set => s_TimeScale = value < 0 ? 0 : value;
    }

    internal static IClock Clock { get; private set; } = new StopwatchClock();
    internal static double LevelLoadTime { get; set; }
    internal static double LevelLoadUnscaledTime { get; set; }
    private static double s_start;
    private static double s_lastFrame;

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        s_start = clock.Now;
        s_lastFrame = s_start;
        DeltaTime = UnscaledDeltaTime = 0;
        UnscaledTimePrecise = 0;
        GameTimePrecise = 0;
        FrameCount = 0;
        s_TimeScale = 1f;
        LevelLoadTime = LevelLoadUnscaledTime = 0;
        TargetFrameRate = -1;
        VSyncCount = 1;
    }

    internal static void BeginFrame()
    {
        var now = Clock.Now;
        var real = (float)Math.Max(0, now - s_lastFrame);
        s_lastFrame = now;
        UnscaledDeltaTime = real;
        DeltaTime = Math.Min(real, MaximumDeltaTime) * s_TimeScale;
        GameTimePrecise += DeltaTime;
        UnscaledTimePrecise += real;
        FrameCount++;
    }
}
