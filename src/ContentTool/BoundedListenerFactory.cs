using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace ContentTool;

/// <summary>
/// A transport that accepts a connection only while fewer than its limit are open, so a flood waits in
/// the kernel's queue and takes no descriptor of this process. Kestrel's own connection limit accepts
/// first and closes after, and a burst from the queue turns that into a full descriptor table. An accept
/// that finds the table full all the same (the rest of the process opened files) waits and tries again.
/// </summary>
internal sealed class BoundedListenerFactory(IConnectionListenerFactory inner, Func<int> limit)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    /// <summary>How long an accept waits when no descriptor is free.</summary>
    public static readonly TimeSpan FullTableWait = TimeSpan.FromMilliseconds(200);

    public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector s || s.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), limit());

    private sealed class Listener(IConnectionListener inner, int limit) : IConnectionListener
    {
        private readonly SemaphoreSlim _slots = new(limit, limit);
        private readonly CancellationTokenSource _unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
            try { await _slots.WaitAsync(either.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return null; }
            while (true)
            {
                ConnectionContext? connection;
                try { connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false); }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TooManyOpenSockets)
                {
                    try { await Task.Delay(FullTableWait, either.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { _slots.Release(); return null; }
                    continue;
                }
                catch
                {
                    _slots.Release();
                    throw;
                }
                if (connection == null) _slots.Release();
                return connection == null ? null : new Counted(connection, _slots);
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            _unbound.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        public ValueTask DisposeAsync()
        {
            _unbound.Cancel();
            return inner.DisposeAsync();
        }
    }

    // The accepted connection as it is, giving its slot back once, when the server disposes of it.
    private sealed class Counted(ConnectionContext inner, SemaphoreSlim slots) : ConnectionContext
    {
        private int _released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override System.IO.Pipelines.IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);
        public override void Abort() => inner.Abort();

        public override async ValueTask DisposeAsync()
        {
            try { await inner.DisposeAsync().ConfigureAwait(false); }
            finally
            {
                if (Interlocked.Exchange(ref _released, 1) == 0) slots.Release();
            }
        }
    }
}
