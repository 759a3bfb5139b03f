namespace Engine.Timing;

/// <summary>
/// A world's frame clocks, made with the world and advanced by its frame loop at the start of each
/// frame. <see cref="Time"/> reads the current world's.
/// </summary>
internal sealed class FrameClock
{
    /// <summary>What the clocks read while no world exists: a world's before its first frame. Never written.</summary>
    internal static readonly FrameClock Idle = new(new FakeClock());

    private float _timeScale = 1f;
    private readonly double _start;
    private double _lastFrame;

    public FrameClock(IClock clock)
    {
        Clock = clock;
        _start = _lastFrame = clock.Now;
    }

    public IClock Clock { get; }
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double GameTime;
    public double UnscaledTime;
    public int FrameCount;
    public int TargetFrameRate = -1;
    public int VSyncCount = 1;
    public double LevelLoadTime;
    public double LevelLoadUnscaledTime;

    public double RealSinceStart => Clock.Now - _start;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    public void BeginFrame()
    {
        var now = Clock.Now;
        var real = (float)Math.Max(0, now - _lastFrame);
        _lastFrame = now;
        UnscaledDeltaTime = real;
        DeltaTime = Math.Min(real, Time.MaximumDeltaTime) * _timeScale;
        GameTime += DeltaTime;
        UnscaledTime += real;
        FrameCount++;
    }

    public void SceneLoaded()
    {
        LevelLoadTime = GameTime;
        LevelLoadUnscaledTime = UnscaledTime;
    }
}
