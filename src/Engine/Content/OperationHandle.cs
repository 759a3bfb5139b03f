using System.Runtime.CompilerServices;
using Engine.Routines;

namespace Engine.Content;

public enum OperationStatus { None, Succeeded, Failed }

/// <summary>Bytes of a dependency download: the total is fixed at start, the count runs as data arrives.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone)
{
    /// <summary>Downloaded over total; with nothing to fetch, 1 once done and 0 before.</summary>
    public float Percent => TotalBytes > 0 ? Math.Clamp((float)((double)DownloadedBytes / TotalBytes), 0f, 1f) : IsDone ? 1f : 0f;
}

/// <summary>
/// A copyable reference to one content operation. Copies share the operation; once it is released every
/// copy reads as invalid. The completion event fires once, on a later frame, for success and failure alike.
/// </summary>
public readonly struct OperationHandle : IEquatable<OperationHandle>, IWaitable
{
    internal readonly ContentOperation? Op;
    internal readonly int Version;

    internal OperationHandle(ContentOperation op) { Op = op; Version = op.Version; }
    internal OperationHandle(ContentOperation op, int version) { Op = op; Version = version; }

    public bool IsValid => Op != null && Op.Version == Version;
    public OperationStatus Status => IsValid ? Op!.Status : OperationStatus.None;
    public bool IsDone => IsValid && Op!.IsDone;
    public object? Result => IsValid ? Op!.Result : null;
    /// <summary>Why the operation failed; none when it did not.</summary>
    public Exception? OperationException => IsValid ? Op!.Error : null;
    public float PercentComplete => IsValid ? Op!.Percent : 0f;
    public string DebugName => Op?.Name ?? "(none)";

    public DownloadStatus GetDownloadStatus() => IsValid ? Op!.DownloadStatus : default;

    public event Action<OperationHandle> Completed
    {
        add { if (IsValid && value != null) Op!.Subscribe(value, value); }
        remove { if (IsValid && value != null) Op!.Unsubscribe(value); }
    }

    /// <summary>The result, or none for a failure; continuations resume on the main thread.</summary>
    public Task<object?> Task => IsValid ? Op!.Completion : System.Threading.Tasks.Task.FromResult<object?>(null);
    public TaskAwaiter<object?> GetAwaiter() => Task.GetAwaiter();

    /// <summary>Finishes this operation now, without running the frame loop; the result or none.</summary>
    public object? WaitForCompletion() => IsValid ? Op!.WaitForCompletion() : null;

    public OperationHandle<T> Convert<T>() => Op == null ? default : new OperationHandle<T>(Op, Version);

    public void Release()
    {
        if (IsValid) Op!.Release();
    }

    public bool Equals(OperationHandle other) => ReferenceEquals(Op, other.Op) && Version == other.Version;
    public override bool Equals(object? obj) => obj is OperationHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Op, Version);
    public static bool operator ==(OperationHandle a, OperationHandle b) => a.Equals(b);
    public static bool operator !=(OperationHandle a, OperationHandle b) => !a.Equals(b);
    public override string ToString() => $"{DebugName} {Status}";
}

/// <summary>A typed view of an operation handle; see <see cref="OperationHandle"/>.</summary>
public readonly struct OperationHandle<T> : IEquatable<OperationHandle<T>>, IWaitable
{
    internal readonly ContentOperation? Op;
    internal readonly int Version;

    internal OperationHandle(ContentOperation op) : this(op, op.Version) { }
    internal OperationHandle(ContentOperation op, int version) { Op = op; Version = version; }

    public bool IsValid => Op != null && Op.Version == Version;
    public OperationStatus Status => IsValid ? Op!.Status : OperationStatus.None;
    public bool IsDone => IsValid && Op!.IsDone;
    public T? Result => IsValid && Op!.Result is T t ? t : default;
    public Exception? OperationException => IsValid ? Op!.Error : null;
    public float PercentComplete => IsValid ? Op!.Percent : 0f;
    public string DebugName => Op?.Name ?? "(none)";

    public DownloadStatus GetDownloadStatus() => IsValid ? Op!.DownloadStatus : default;

    public event Action<OperationHandle<T>> Completed
    {
        add
        {
            if (!IsValid || value == null) return;
            var version = Version;
            Op!.Subscribe(value, h => value(new OperationHandle<T>(h.Op!, version)));
        }
        remove { if (IsValid && value != null) Op!.Unsubscribe(value); }
    }

    public Task<T?> Task => IsValid ? Op!.TaskOf<T>() : System.Threading.Tasks.Task.FromResult<T?>(default);
    public TaskAwaiter<T?> GetAwaiter() => Task.GetAwaiter();

    public T? WaitForCompletion() => IsValid && Op!.WaitForCompletion() is T t ? t : default;

    public void Release()
    {
        if (IsValid) Op!.Release();
    }

    public static implicit operator OperationHandle(OperationHandle<T> h) => h.Op == null ? default : new OperationHandle(h.Op, h.Version);

    public bool Equals(OperationHandle<T> other) => ReferenceEquals(Op, other.Op) && Version == other.Version;
    public override bool Equals(object? obj) => obj is OperationHandle<T> h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Op, Version);
    public static bool operator ==(OperationHandle<T> a, OperationHandle<T> b) => a.Equals(b);
    public static bool operator !=(OperationHandle<T> a, OperationHandle<T> b) => !a.Equals(b);
    public override string ToString() => $"{DebugName} {Status}";
}
