using Engine.Logging;
using Engine.Threading;

namespace Engine.Content;

/// <summary>
/// One load, instantiate, download or catalog step. Started on the main thread; optional background work
/// (<see cref="Prepare"/>) runs off it; the result is made on the main thread (<see cref="Complete"/>),
/// either in the frame's completion phase or inside a blocking wait; subscribers are called in the
/// completion phase only, never inside the call that started or subscribed.
/// </summary>
internal abstract class ContentOperation
{
    private readonly List<(Delegate Key, Action<OperationHandle> Call)> _callbacks = new();
    private List<Action<object?>>? _waiters;
    private Task? _work;
    private bool _finished;
    private long _downloaded;

    protected ContentOperation(ContentSystem system, string name)
    {
        Owner = system;
        Name = name;
    }

    internal ContentSystem Owner { get; }
    internal string Name { get; }
    internal int Version { get; private set; } = 1;
    internal bool Released { get; private set; }
    internal bool Raised { get; private set; }
    internal OperationStatus Status { get; private set; }
    internal object? Result { get; private set; }
    internal Exception? Error { get; private set; }
    internal bool IsDone => Status != OperationStatus.None;

    /// <summary>Fixed before the download starts; zero for operations that fetch nothing.</summary>
    internal long TotalBytes { get; set; }
    internal long DownloadedBytes => Interlocked.Read(ref _downloaded);
    internal void AddDownloaded(long bytes) => Interlocked.Add(ref _downloaded, bytes);
    internal DownloadStatus DownloadStatus => new(TotalBytes, Math.Min(DownloadedBytes, TotalBytes), IsDone);
    internal virtual float Percent => IsDone ? 1f : TotalBytes > 0 ? DownloadStatus.Percent : 0f;

    /// <summary>Starts the work; called once, on the main thread, by the system.</summary>
    internal void Start()
    {
        try { _work = Prepare(); }
        catch (Exception e) { _work = Task.FromException(e); }
    }

    /// <summary>Loads of assets and templates log their failure; downloads and catalog steps report theirs otherwise.</summary>
    protected virtual bool LogsFailure => false;

    /// <summary>Background part (downloads, copies, requests); none when everything is at hand.</summary>
    protected virtual Task? Prepare() => null;

    /// <summary>Main-thread part: makes the result and calls <see cref="Succeed"/> or <see cref="Fail"/>.</summary>
    protected abstract void Complete(Exception? prepareError);

    internal bool ReadyToFinish => _finished || _work == null || _work.IsCompleted;

    /// <summary>Makes the result once; waits for the background part first when it is still running.</summary>
    internal void Finish()
    {
        if (_finished) return;
        Exception? prepError = null;
        if (_work != null)
        {
            try { _work.GetAwaiter().GetResult(); }
            catch (Exception e) { prepError = e; }
        }
        _finished = true;
        try { Complete(prepError); }
        catch (Exception e) { if (!IsDone) Fail(e); }
        if (!IsDone) Fail(new ContentException($"{Name}: finished without a result"));
        // Said once, whoever reads the handle; a load made while another asset is built fails that one, which says it.
        if (Status == OperationStatus.Failed && LogsFailure && !ContentSystem.Building)
            EngineLog.LogError($"content: {Name} failed: {Error!.Message}");
        if (Released) OnReleased();
    }

    internal object? WaitForCompletion()
    {
        Finish();
        return Result;
    }

    protected void Succeed(object? result)
    {
        Result = result;
        Status = OperationStatus.Succeeded;
    }

    protected void Fail(Exception error)
    {
        Result = null;
        Error = error;
        Status = OperationStatus.Failed;
    }

    internal void Subscribe(Delegate key, Action<OperationHandle> call)
    {
        if (Raised) Owner.QueueLateCallback(this, call);
        else _callbacks.Add((key, call));
    }

    internal void Unsubscribe(Delegate key)
    {
        var i = _callbacks.FindIndex(c => c.Key == key);
        if (i >= 0) _callbacks.RemoveAt(i);
    }

    /// <summary>Called by the completion phase once the result exists.</summary>
    internal void Raise()
    {
        if (Raised) return;
        Raised = true;
        var handle = new OperationHandle(this, Version);
        foreach (var (_, call) in _callbacks.ToArray()) Invoke(call, handle);
        _callbacks.Clear();
        SetWaiters(Status == OperationStatus.Succeeded ? Result : null);
    }

    internal void Invoke(Action<OperationHandle> call, OperationHandle handle)
    {
        try { call(handle); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal Task<object?> Completion => TaskOf<object>();

    // Set inside the completion phase, so awaiting code resumes at the main thread's next drain.
    internal Task<T?> TaskOf<T>()
    {
        var tcs = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Raised || Released) tcs.TrySetResult(!Released && Status == OperationStatus.Succeeded && Result is T v ? v : default);
        else (_waiters ??= new()).Add(r => tcs.TrySetResult(r is T t ? t : default));
        return tcs.Task;
    }

    private void SetWaiters(object? result)
    {
        var waiters = _waiters;
        _waiters = null;
        if (waiters != null) foreach (var w in waiters) w(result);
    }

    /// <summary>Invalidates every handle copy and gives back what the operation holds.</summary>
    internal void Release()
    {
        if (Released) return;
        Released = true;
        Version++;
        _callbacks.Clear();
        SetWaiters(null);
        if (_finished) OnReleased();
        Owner.Forget(this);
    }

    /// <summary>Gives back references; runs once, after the result exists.</summary>
    protected virtual void OnReleased() { }

    protected static bool OnMainThread => MainThread.Current == null || MainThread.IsCurrent;
}
