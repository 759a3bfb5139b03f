/*
 * Keeps the console's log entries and decides which of them are visible. Capture queues messages
 * from the logging thread, and Update drains the queue into _logs, adding a sample and a count for
 * each entry. _logs and _samples grow together, and an entry finds its sample by index.
 * CalculateCurrentLog rebuilds the visible list after a filter or search change, while a new entry
 * is tested on its own. OnEnable reloads history from the run log before capture begins; OnDisable
 * stops capture and empties the lists.
 */
using Engine.Logging;
using Engine.Platform;
using Engine.Timing;
using System.Globalization;

/// <summary>
/// The console's data: entries captured from any thread while open, drained once a frame with a sample
/// each, the visible subset by type and search text, the selection and the counts.
/// </summary>
public class LogController : BaseLogChild
{
    public const float ONE_M = 1048576;

    private readonly List<OneLog> _logs = new();
    private readonly List<OneLog> _currentLog = new();
    private OneLog? _selectedLog;
    /// <summary>
    /// One bit per type; 7 sets the lowest three.
    /// </summary>
    private int _showLogFlag = 7;
    private string _SearchText = "";
    private readonly List<Sample> _samples = new();
    private readonly ErrorCounter _errorCounters = new();
    private readonly FpsController _fps;
    public Action? _whenNewLogAction;
    public Action<int>? _CurrentLogUpdate;
    private List<OneLog> _threadedLogs = new();
    /// <summary>
    /// The spare list for the swap in Update. Only Update touches it, so it needs no lock.
    /// </summary>
    private List<OneLog> _draining = new();
    private readonly object _queueLock = new();

    public LogController(FpsController fps) => _fps = fps;

    /// <summary>
    /// Gives the run log its source for the frame rate in its header.
    /// </summary>
    public override void Awake() => LogFileController.I._fpsComponent = _fps;

    public override void Update()
    {
        // Read without the lock to keep idle frames cheap; an entry missed here is picked up on a
        // later frame.
        if (_threadedLogs.Count == 0) return;
        // Swap under the lock, work outside it: logging threads never wait for the drain, and entries
        // that handlers log while it runs wait for the next frame instead of feeding this one.
        List<OneLog> batch;
        lock (_queueLock)
        {
            batch = _threadedLogs;
            _threadedLogs = _draining;
        }
        try
        {
            foreach (var e in batch) AddLog(e._condition, e._stacktrace, e._logType);
        }
        finally
        {
            // In a finally so that the list goes back empty even if a handler throws. Otherwise
            // the same entries would be added again after a later swap.
            batch.Clear();
            _draining = batch;
        }
    }

    public override void Quit()
    {
        Clear();
        LogFileController.I.Quit();
    }

    public void OnEnable()
    {
        ReadLog();
        // Removing first keeps a repeated call from subscribing twice, which would queue each
        // message twice. Removing an absent handler does nothing.
        EngineLog.MessageReceivedThreaded -= Capture;
        EngineLog.MessageReceivedThreaded += Capture;
        IsCapturing = true;
    }

    public void OnDisable()
    {
        EngineLog.MessageReceivedThreaded -= Capture;
        IsCapturing = false;
        Clear();
    }

    public string SearchText
    {
        get => _SearchText;
        // Null becomes empty text because IsShown reads its length; empty text matches every
        // entry.
        set => _SearchText = value ?? "";
    }

    public OneLog? SelectLog
    {
        get => _selectedLog;
        set => _selectedLog = value;
    }

    public List<OneLog> Logs => _logs;
    public List<OneLog> CurrentLog => _currentLog;
    public List<Sample> Samples => _samples;
    internal int ShowLogFlag => _showLogFlag;
    internal bool IsCapturing { get; private set; }

    /// <summary>
    /// Any type other than 0 or 1 gives the error count.
    /// </summary>
    public int GetErrorCounter(int type) => type switch
    {
        0 => _errorCounters.log,
        1 => _errorCounters.warning,
        _ => _errorCounters.error,
    };

    public string? GetLogFilePath() => LogFileController.I.LogPath;

    /// <summary>
    /// Changes only the mask: clearing a flag of 2 turns 7 into 5. Call CalculateCurrentLog
    /// afterwards to apply it to the list.
    /// </summary>
    public void SetShowLog(LogFlag flag, bool isTrue)
    {
        if (isTrue) _showLogFlag |= (int)flag;
        else _showLogFlag &= ~(int)flag;
    }

    public void CalculateCurrentLog()
    {
        _currentLog.Clear();
        var search = _SearchText;
        foreach (var log in _logs)
            if (IsShown(log, search)) _currentLog.Add(log);
        if (_selectedLog != null)
        {
            // The index is a row in the visible list, not in _logs: with A, B, C logged, B hidden
            // and C selected, it is 1. A selection that is filtered out stays selected, but no row
            // is reported.
            var index = _currentLog.IndexOf(_selectedLog);
            if (index >= 0) _CurrentLogUpdate?.Invoke(index);
        }
    }

    public void Clear()
    {
        _logs.Clear();
        _currentLog.Clear();
        _samples.Clear();
        _selectedLog = null;
        // Runs after the lists let go of their entries, so the collection can reclaim them.
        Memory.Collect();
        _errorCounters.Clear();
    }

    /// <summary>
    /// Runs on whichever thread logged, so it only fills the queue; the sample, counts and handlers
    /// wait for Update.
    /// </summary>
    internal void Capture(string message, string stackTrace, LogType type)
    {
        var log = new OneLog { _condition = message, _stacktrace = stackTrace, _logType = type };
        lock (_queueLock) _threadedLogs.Add(log);
    }

    private void AddLog(string message, string stack, LogType type)
    {
        // The sample must come first, since the entry stores the index of the last one: with three
        // samples present, the new one gets index 3.
        AddSample();
        var log = new OneLog { _logType = type, _condition = message, _stacktrace = stack, _sampleId = _samples.Count - 1 };
        _logs.Add(log);
        LogCounter(type);
        if (!IsShown(log, _SearchText)) return;
        _currentLog.Add(log);
        _whenNewLogAction?.Invoke();
    }

    // One comparison for live entries and for recalculation, so both agree on what is visible.
    private bool IsShown(OneLog log, string search) =>
        IsShowFlag(FlagOf(log._logType)) &&
        (search.Length == 0 || log._condition.Contains(search, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Taken when the queue is drained, so time, scene and frame rate are those of that frame, not
    /// of the moment of logging.
    /// </summary>
    private void AddSample()
    {
        var fps = _fps.Fps;
        _samples.Add(new Sample
        {
            _fps = fps,
            _fpsText = fps.ToString(CultureInfo.InvariantCulture),
            _sceneName = SceneName,
            _time = Time.RealSinceStart,
            _memory = Memory.ManagedHeapUsed / ONE_M,
        });
    }

    private void LogCounter(LogType type)
    {
        switch (type)
        {
            case LogType.Warning: _errorCounters.warning++; break;
            case LogType.Log: _errorCounters.log++; break;
            // Asserts and exceptions count as errors, the same grouping FlagOf uses, so counts and
            // filter agree.
            default: _errorCounters.error++; break;
        }
    }

    private void ReadLog()
    {
        var read = LogFileController.I.ReadLogFromFile();
        Clear();
        for (var k = 0; k < read.Count; k++)
        {
            var e = read[k];
            // Renumbered from zero because _samples is refilled in the same order, which keeps
            // entry k paired with sample k.
            e.log._sampleId = k;
            LogCounter(e.log._logType);
            _logs.Add(e.log);
            _samples.Add(e.sample);
        }
        CalculateCurrentLog();
    }

    private static LogFlag FlagOf(LogType type) => type switch
    {
        LogType.Log => LogFlag.Info,
        LogType.Warning => LogFlag.Warn,
        _ => LogFlag.Error,
    };

    private bool IsShowInfo() => IsShowFlag(LogFlag.Info);
    private bool IsShowWarn() => IsShowFlag(LogFlag.Warn);
    private bool IsShowError() => IsShowFlag(LogFlag.Error);
    private bool IsShowFlag(LogFlag flag) => (_showLogFlag & (int)flag) != 0;
}
