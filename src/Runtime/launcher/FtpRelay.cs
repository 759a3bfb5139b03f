using System.Net;
using System.Net.Sockets;

namespace zk;

/// <summary>
/// One connection of an FTP call, relayed through a loopback port so that the call keeps hold of it: the
/// FTP client connects to the relay, the relay to the server. <see cref="Cut"/> closes both sides at once,
/// whatever the client is blocked in. On a control connection the relay also bounds what the server may
/// send: a reply line longer than <see cref="MaxReplyLine"/> bytes, or more than <see cref="MaxControlBytes"/>
/// in all, cuts the call, so a server cannot make the client's reply buffer grow.
/// </summary>
internal sealed class FtpRelay : IDisposable
{
    /// <summary>Longest reply line taken; real replies are a few dozen bytes, feature lists a few hundred.</summary>
    public const int MaxReplyLine = 8192;

    /// <summary>Most a control connection may carry from the server, TLS records included.</summary>
    public const int MaxControlBytes = 1 << 20;

    private readonly FtpCall _call;
    private readonly CancellationToken _deadline;
    private readonly bool _control;
    private readonly Socket _listener;
    private readonly Socket _server;
    private readonly TaskCompletionSource<EndPoint> _client = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Socket? _accepted;
    private int _lineLength;
    private long _fromServer;
    // Once the client asks for TLS the bytes are records, not lines; only the total is bounded then.
    private volatile bool _encrypted;
    private readonly char[] _command = new char[4];
    private int _commandLength;
    private readonly object _lock = new();
    private bool _closed;

    private FtpRelay(FtpCall call, bool control, Socket server)
    {
        _call = call;
        _deadline = call.Token;
        _control = control;
        _server = server;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(4);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _ = Task.Run(RunAsync);
    }

    /// <summary>The loopback port the FTP client connects to.</summary>
    public int Port { get; }

    /// <summary>Connects to the server within the connect time-out and the call's deadline; then listens for the client.</summary>
    public static FtpRelay Open(FtpCall call, string host, int port, bool control, TimeSpan connectTimeout)
    {
        var server = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using var connect = CancellationTokenSource.CreateLinkedTokenSource(call.Token);
            connect.CancelAfter(connectTimeout);
            try { server.ConnectAsync(host, port, connect.Token).AsTask().GetAwaiter().GetResult(); }
            catch (OperationCanceledException) when (!call.Token.IsCancellationRequested)
            {
                throw new TimeoutException($"no connection to the log server within {connectTimeout.TotalSeconds:0} s");
            }
            call.Token.ThrowIfCancellationRequested();
            return call.Add(new FtpRelay(call, control, server));
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Names the client's end once it has connected. Only that connection is relayed: anything else that
    /// reaches the port first is closed, so no other local program can take the call's place.
    /// </summary>
    public void Admit(EndPoint clientEnd) => _client.TrySetResult(clientEnd);

    private async Task RunAsync()
    {
        try
        {
            var expected = await _client.Task.WaitAsync(_deadline).ConfigureAwait(false);
            Socket client;
            while (true)
            {
                client = await _listener.AcceptAsync(_deadline).ConfigureAwait(false);
                if (Equals(client.RemoteEndPoint, expected)) break;
                client.Dispose();
            }
            lock (_lock)
            {
                if (_closed) client.Dispose();
                else _accepted = client;
            }
            _listener.Dispose();
            client.NoDelay = true;
            await Task.WhenAll(PumpAsync(_server, client, fromServer: true), PumpAsync(client, _server, fromServer: false)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Whatever ended the relay (the deadline, a cut, a reset), both sides close.
        }
        finally
        {
            Cut();
        }
    }

    private async Task PumpAsync(Socket from, Socket to, bool fromServer)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var n = await from.ReceiveAsync(buffer, SocketFlags.None, _deadline).ConfigureAwait(false);
            if (n == 0) break;
            if (_control && fromServer && !Bounded(buffer.AsSpan(0, n))) return;
            if (_control && !fromServer) Watch(buffer.AsSpan(0, n));
            for (var sent = 0; sent < n;)
                sent += await to.SendAsync(buffer.AsMemory(sent, n - sent), SocketFlags.None, _deadline).ConfigureAwait(false);
        }
        // The end of one direction is passed on (a data upload ends so); the other may still run.
        try { to.Shutdown(SocketShutdown.Send); } catch (SocketException) { }
    }

    private bool Bounded(ReadOnlySpan<byte> bytes)
    {
        _fromServer += bytes.Length;
        if (_fromServer > MaxControlBytes)
        {
            _call.Fail($"the log server sent more than {MaxControlBytes} bytes of replies");
            return false;
        }
        if (_encrypted) return true;
        foreach (var b in bytes)
        {
            _lineLength = b == '\n' ? 0 : _lineLength + 1;
            if (_lineLength > MaxReplyLine)
            {
                _call.Fail($"the log server sent a reply line longer than {MaxReplyLine} bytes");
                return false;
            }
        }
        return true;
    }

    // The first four letters of each command line the client sends.
    private void Watch(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            if (b == '\n') _commandLength = 0;
            else if (_commandLength < 4)
            {
                _command[_commandLength++] = char.ToUpperInvariant((char)b);
                if (_commandLength == 4 && _command.AsSpan().SequenceEqual("AUTH")) _encrypted = true;
            }
        }
    }

    /// <summary>Closes both sides and the port; the client's next read or write fails at once.</summary>
    public void Cut()
    {
        lock (_lock)
        {
            if (_closed) return;
            _closed = true;
        }
        _client.TrySetCanceled();
        _listener.Dispose();
        // A reset, not an orderly close: the client takes an end of stream for a pause and waits out its
        // read time-out, while a reset fails its read at once.
        if (_accepted is { } client)
        {
            try { client.Close(0); } catch (ObjectDisposedException) { }
        }
        _server.Dispose();
    }

    public void Dispose() => Cut();
}
