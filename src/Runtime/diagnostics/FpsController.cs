using Engine.Timing;

/// <summary>The console's frame-rate meter: frames over windows of more than a quarter second and at least two frames.</summary>
public class FpsController : BaseLogChild
{
    private float _lastUpdate = -1;
    private int _frames;
    private const float _updateInterval = 0.25f;
    private volatile int _fps;

    /// <summary>Read on logging threads for the run log's header.</summary>
    public int Fps => _fps;

    public override void Awake() => _lastUpdate = Time.RealSinceStart;

    public override void Update()
    {
        _frames++;
        var now = Time.RealSinceStart;
        var elapsed = now - _lastUpdate;
        if (elapsed > _updateInterval && _frames >= 2)
        {
            _fps = (int)(_frames / elapsed);
            _lastUpdate = now;
            _frames = 0;
        }
    }
}
