/*
 * Hosts the in-game log console and ties its pieces to the engine's create, update, draw and
 * destroy steps. OnCreate claims the world's single host slot, builds the pieces, hands the shared
 * ones to BaseLogDraw and only then wakes them. Open switches between hidden and shown, which also
 * starts and stops the model's capture of messages. While hidden, only the frame-rate meter and
 * the model are updated and nothing is drawn.
 */
using Engine.Logging;
using Engine.Scene;

/// <summary>
/// The in-game log console on "LogManager": builds its pieces in a fixed order, updates them each frame,
/// draws them while shown, and shuts the run log when destroyed.
/// </summary>
public class LogComponent : Component
{
    private sealed class Host { public LogComponent? Component; }

    // The current world's running console.
    private static readonly PerWorld<Host> s_host = new(() => new Host());

    public Images? _images;
    private readonly List<BaseLogChild> _logChilds = new();
    /// <summary>
    /// A subset of _logChilds, updated while the console is hidden.
    /// </summary>
    private readonly List<BaseLogChild> _hideUpdateChilds = new();
    private LogDrag? _drag;
    private LogController? _logController;
    public bool _isUseCycle;
    public int _numOfCircleToShow = 5;
    public int _maxDoubleDownCount = 10;
    public bool _isUseConfig;
    public List<DragSequenceE> _dragSequence = new() { DragSequenceE.TopLeft, DragSequenceE.TopRight, DragSequenceE.BottomLeft, DragSequenceE.BottomRight };
    public LogFlag _logType = LogFlag.Info;
    private bool _isShow;
    /// <summary>
    /// Tells OnDestroy that this component built nothing and must leave the run log alone.
    /// </summary>
    private bool _isDuplicate;

    internal IReadOnlyList<BaseLogChild> Pieces => _logChilds;
    internal LogController? Model => _logController;

    protected override void OnCreate()
    {
        // One console per process: a second host (the launcher scene loaded again) would close the
        // run log the first one still writes when it goes.
        var host = s_host.Value;
        if (Exists(host.Component) && !ReferenceEquals(host.Component, this))
        {
            _isDuplicate = true;
            EngineLog.LogWarning("LogComponent: a console already runs on '" + host.Component!.Name + "'; this one is removed");
            World.Current.Destroy(this);
            // Leaves _drag null and the piece list empty, which is how the later steps recognise a
            // component that was never built.
            return;
        }
        host.Component = this;

        var fps = new FpsController();
        _logChilds.Add(fps);
        // The meter goes before the model, so samples taken in the same frame use its latest
        // figure.
        _hideUpdateChilds.Add(fps);
        _logController = new LogController(fps);
        _logChilds.Add(_logController);
        _hideUpdateChilds.Add(_logController);
        // With _isUseConfig set, the level stays untouched until InitLogType is called from
        // elsewhere.
        if (!_isUseConfig) InitLogType();

        _drag = new LogDrag();
        // A null or empty sequence falls back to circles even when _isUseCycle is off.
        if (!_isUseCycle && _dragSequence is { Count: > 0 }) _drag.SetKeySequence(_dragSequence);
        else _drag.NumOfCircleToShow = _numOfCircleToShow;
        _drag.MaxDoubleDownCount = _maxDoubleDownCount;
        _logChilds.Add(_drag);

        if (_images == null) _images = ConsoleImages.Load();
        else ConsoleImages.Complete(_images);
        // Must precede the Awake loop, because LogBar.Awake reads the shared images.
        BaseLogDraw.Init(_images, _logController, fps, _drag);

        var bar = new LogBar { _closeAction = Open, _lookSystemAction = LookSystemInfo };
        _logChilds.Add(bar);
        var system = new LogSystemInfo { IsEnable = false, _toBackAction = LookSystemInfo };
        _logChilds.Add(system);
        _logChilds.Add(new LogList());
        _logChilds.Add(new LogStack());

        foreach (var c in _logChilds) c.Awake();
        World.Current.KeepAcrossLoads(GameObject);
    }

    /// <summary>
    /// Acts only on a change of state. Closing drops the model's entries, and opening reads them
    /// back from the run log.
    /// </summary>
    public void Open(bool isOpen)
    {
        if (_isShow && !isOpen)
        {
            _drag?.Close();
            _logController?.OnDisable();
        }
        else if (!_isShow && isOpen)
        {
            _logController?.OnEnable();
        }
        _isShow = isOpen;
    }

    public bool IsOpen() => _isShow;

    /// <summary>
    /// Swaps the log views and the system page. IsEnable is tested only for drawing here, so
    /// disabled pieces are still updated.
    /// </summary>
    public void LookSystemInfo(bool open)
    {
        foreach (var c in _logChilds)
        {
            if (c is LogBar or LogStack or LogList) c.IsEnable = !open;
            else if (c is LogSystemInfo) c.IsEnable = open;
        }
    }

    public void InitLogType()
    {
        if (_logController != null) Corvane.Log.SetFilterLevel(_logType);
    }

    public string? GetLogOutPath() => _logController == null ? null : LogFileController.I.LogPath;

    internal T? GetChild<T>() where T : BaseLogChild
    {
        foreach (var c in _logChilds)
            if (c is T t) return t;
        return null;
    }

    protected override void OnUpdate()
    {
        if (_drag == null) return;
        // Chosen once per frame: a piece that calls Open during the loop changes what is updated
        // from the next frame.
        var pieces = _isShow ? _logChilds : _hideUpdateChilds;
        foreach (var c in pieces) c.Update();
    }

    protected override void OnGui()
    {
        if (!_isShow || _drag == null) return;
        foreach (var c in _logChilds)
            if (c.IsEnable) c.OnGui();
    }

    protected override void OnDestroy()
    {
        if (_isDuplicate) return;
        // Quits the pieces in build order; the model's Quit is what closes the run log.
        foreach (var c in _logChilds) c.Quit();
        var host = s_host.Value;
        // Frees the slot only if this component still holds it, so that a new console can start.
        if (ReferenceEquals(host.Component, this)) host.Component = null;
    }
}
