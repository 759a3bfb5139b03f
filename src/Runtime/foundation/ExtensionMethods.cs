using System.Runtime.CompilerServices;
using Engine.Net;

/// <summary>Awaiting a sent web request.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// Completes once, on the main thread, with the bytes received, whatever the outcome (read the request's
    /// result after the await); also for a request that had completed already.
    /// </summary>
    public static TaskAwaiter<byte[]> GetAwaiter(this WebRequest op)
    {
        var done = new TaskCompletionSource<byte[]>();
        op.Completed += r => done.TrySetResult(r.Data);
        return done.Task.GetAwaiter();
    }
}
