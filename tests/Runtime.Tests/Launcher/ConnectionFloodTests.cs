using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using TestSupport;

namespace Runtime.Tests.Launcher;

/// <summary>
/// 1,100 idle connections against both resource servers, each run as a child process allowed 256 open
/// files: the server keeps its descriptors and memory bounded, closes idle connections and serves again
/// once the flood ends. In the player's server process the table is then filled outright: the server, the
/// file log and the memory figures wait it out.
/// </summary>
public sealed class ConnectionFloodTests : IDisposable
{
    private const int OpenFiles = 256;
    private const int Flood = 1100;
    private readonly TempFolder _root = new("flood-root-");
    private readonly TempFolder _data = new("flood-data-");

    public ConnectionFloodTests() => File.WriteAllText(_root.File("version.txt"), "3.0.0");

    public void Dispose()
    {
        _root.Dispose();
        _data.Dispose();
    }

    private static string Dll(string name) => Path.Combine(AppContext.BaseDirectory, name);

    [Fact]
    public void TheContentToolsServeRidesOutAFloodOfIdleConnections()
    {
        using var server = new LimitedChild(OpenFiles, Dll("ContentTool.dll"), null, "serve", "--root", _root.Path, "--port", "0");
        var port = int.Parse(Regex.Match(server.WaitForLine("serving ", TimeSpan.FromSeconds(60)), @"127\.0\.0\.1:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal("3.0.0", Get(port));

        using var flood = IdleFlood.Open(port, Flood);
        // Held past the idle time-out: the connections the server took are closed by it.
        var (descriptors, resident) = Watch(server, ContentTool.ContentServer.IdleTimeout + TimeSpan.FromSeconds(5));
        Assert.False(server.HasExited, "the server died: " + server.Errors);
        Assert.True(descriptors < OpenFiles - 16, $"{descriptors} of {OpenFiles} descriptors open");
        Assert.True(resident < 200L << 20, $"{resident >> 20} MB resident");
        Assert.True(flood.ClosedByServer() > 0, "no idle connection was closed");

        flood.Dispose();
        Assert.Equal("3.0.0", Get(port));
        Assert.False(server.HasExited);
    }

    [Fact]
    public async Task ThePlayersServerFileLogAndMemoryFiguresRideOutAFloodAndAFullTable()
    {
        using var probe = new LimitedChild(OpenFiles, Dll("ServerProbe.dll"), new Dictionary<string, string> { ["XDG_DATA_HOME"] = _data.Path }, _root.Path);
        var start = Regex.Match(probe.WaitForLine("port ", TimeSpan.FromSeconds(60)), @"^port (\d+) file (.+)$");
        var port = int.Parse(start.Groups[1].Value, CultureInfo.InvariantCulture);
        var logFile = start.Groups[2].Value;
        Assert.Equal("3.0.0", Get(port));

        using (IdleFlood.Open(port, Flood))
        {
            var (descriptors, resident) = Watch(probe, TimeSpan.FromSeconds(3));
            Assert.False(probe.HasExited, "the server died: " + probe.Errors);
            Assert.True(descriptors < OpenFiles - 16, $"{descriptors} of {OpenFiles} descriptors open");
            Assert.True(resident < 200L << 20, $"{resident >> 20} MB resident");
            probe.Ask("log before the table is full", "logged");
        }

        // Once the server has closed what the flood left, nothing is left: a request waits in the queue,
        // the file log's batch waits, the figures stay.
        Settle(probe);
        probe.Ask("fill", "full ");
        Thread.Sleep(500);
        probe.Ask("fill", "full ");
        var request = Task.Run(() => Get(port));
        probe.Ask("log while the table is full", "logged");
        Thread.Sleep(zk.Log2FileThread.RetryInterval * 2.5);
        Assert.Matches(@"^memory \d+ \d+$", probe.Ask("memory", "memory"));
        Assert.False(request.IsCompleted, $"the request ended while no descriptor was free: {request.Status} {request.Exception?.GetBaseException().Message}");
        probe.Ask("free", "free");
        probe.Ask("log after", "logged");
        Assert.Equal("3.0.0", await request);

        Assert.StartsWith("quit", probe.Ask("quit", "quit"));
        Assert.Equal(new[] { "log before the table is full", "log while the table is full", "log after" }.Select(l => l[4..]), File.ReadAllLines(logFile));
    }

    private static void Settle(LimitedChild child)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        for (var last = -1; DateTime.UtcNow < end; Thread.Sleep(500))
        {
            var now = child.OpenDescriptors;
            if (now == last) return;
            last = now;
        }
    }

    // The highest descriptor count and resident size of the child over a while.
    private static (int Descriptors, long Resident) Watch(LimitedChild child, TimeSpan during)
    {
        var end = DateTime.UtcNow + during;
        int descriptors = 0;
        long resident = 0;
        while (DateTime.UtcNow < end && !child.HasExited)
        {
            try
            {
                descriptors = Math.Max(descriptors, child.OpenDescriptors);
                resident = Math.Max(resident, child.ResidentBytes);
            }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        return (descriptors, resident);
    }

    private static string Get(int port)
    {
        using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        return http.GetStringAsync($"http://127.0.0.1:{port}/version.txt").GetAwaiter().GetResult();
    }

    /// <summary>Connections opened all at once and never written to; those the kernel cannot queue time out.</summary>
    private sealed class IdleFlood : IDisposable
    {
        private readonly List<Socket> _sockets;

        private IdleFlood(List<Socket> sockets) => _sockets = sockets;

        public static IdleFlood Open(int port, int count)
        {
            var attempts = Enumerable.Range(0, count).Select(async _ =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                try
                {
                    await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
                    return s;
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    s.Dispose();
                    return null;
                }
            }).ToArray();
            var sockets = Task.WhenAll(attempts).GetAwaiter().GetResult().OfType<Socket>().ToList();
            Assert.True(sockets.Count > OpenFiles, $"only {sockets.Count} connections were made");
            return new IdleFlood(sockets);
        }

        /// <summary>Connections the server has closed: readable with nothing to read.</summary>
        public int ClosedByServer() => _sockets.Count(s => s.Poll(0, SelectMode.SelectRead) && s.Available == 0);

        public void Dispose()
        {
            foreach (var s in _sockets) s.Dispose();
        }
    }
}
