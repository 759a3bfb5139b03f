using System.Collections;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>Handle of a running routine. A routine can wait on another routine by yielding its handle.</summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour? host, IEnumerator body)
    {
        Host = host;
        _stack.Push(body);
    }

    public Behaviour? Host { get; }
    public bool IsDone { get; private set; }

    /// <summary>What the routine waits on before its next step.</summary>
    internal object? Waiting { get; set; }
    internal double WaitUntilGame { get; set; }
    internal double WaitUntilReal { get; set; }
    internal int WaitFrame { get; set; }

    internal IEnumerator? Top => _stack.Count > 0 ? _stack.Peek() : null;
    internal void Push(IEnumerator e) => _stack.Push(e);

    internal void Pop()
    {
        var e = _stack.Pop();
        (e as IDisposable)?.Dispose();
    }

    /// <summary>Ends the routine; its iterators are disposed so their finally blocks run.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Logging.EngineLog.LogException(ex); }
        }
        Waiting = null;
        Host?.RoutineEnded(this);
    }

    internal void Finish()
    {
        IsDone = true;
        Waiting = null;
        Host?.RoutineEnded(this);
    }
}
