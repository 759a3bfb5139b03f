namespace zk;

/// <summary>
/// One FTP operation under one deadline. Every connection it makes is relayed (<see cref="FtpRelay"/>); at
/// the deadline, or when a relay finds the server sending more than a reply may be, all of them are cut at
/// once, and the fault, not the client's view of a closed connection, is what the operation reports.
/// </summary>
internal sealed class FtpCall : IDisposable
{
    private readonly CancellationTokenSource _deadline;
    private readonly CancellationTokenRegistration _expiry;
    private readonly List<FtpRelay> _relays = new();
    private readonly object _lock = new();
    private Exception? _fault;

    public FtpCall(TimeSpan deadline)
    {
        _deadline = new CancellationTokenSource(deadline);
        _expiry = _deadline.Token.Register(() =>
            Fail(new TimeoutException($"the log server did not finish within {deadline.TotalSeconds:0.###} s")));
    }

    /// <summary>Cancelled at the deadline or at the first fault.</summary>
    public CancellationToken Token => _deadline.Token;

    public bool Failed
    {
        get { lock (_lock) return _fault != null; }
    }

    /// <summary>Cuts every connection of the call; the first fault is the one reported.</summary>
    public void Fail(string fault) => Fail(new IOException(fault));

    private void Fail(Exception fault)
    {
        FtpRelay[] relays;
        lock (_lock)
        {
            _fault ??= fault;
            relays = _relays.ToArray();
        }
        try { _deadline.Cancel(); } catch (ObjectDisposedException) { }
        foreach (var r in relays) r.Cut();
    }

    public FtpRelay Add(FtpRelay relay)
    {
        lock (_lock)
        {
            _relays.Add(relay);
            if (_fault == null) return relay;
        }
        relay.Cut();
        return relay;
    }

    /// <summary>What to report for a failure of the client: the call's own fault if it has one.</summary>
    public Exception Explain(Exception thrown)
    {
        lock (_lock) return _fault ?? thrown;
    }

    public void Dispose()
    {
        _expiry.Dispose();
        FtpRelay[] relays;
        lock (_lock) relays = _relays.ToArray();
        foreach (var r in relays) r.Cut();
        _deadline.Dispose();
    }
}
