/*
 * Sends requests to both ways of starting ContentServer and checks that nothing outside the root
 * is served and that the access log stays one clean line per request. The constructor lays out a
 * root folder, a folder next to it holding a secret, and symbolic links that lead to each. One
 * test walks the links over HTTP; the other writes a raw request with control characters to a
 * socket and compares the log file with the lines the server raises as events.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using ContentTool;
using TestSupport;

namespace Engine.Tests.Content;

/// <summary>Clients of both resource servers (the content tool's serve and the player's built-in one) that ask for more than the folder.</summary>
public sealed class HostileClients : IDisposable
{
    private readonly TempFolder _tmp = new("hostile-clients-");
    private readonly string _root;

    public HostileClients()
    {
        _root = _tmp.File("root");
        var outside = _tmp.File("outside");
        Directory.CreateDirectory(Path.Combine(_root, "inner"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(_root, "inner", "kept.txt"), "kept");
        File.WriteAllText(Path.Combine(outside, "passwd"), "secret");
        // Two links leave the root by absolute path, one to a folder and one to a file. The third
        // stays inside and must keep working, so refusing links altogether would fail.
        File.CreateSymbolicLink(Path.Combine(_root, "etcdir"), outside);
        File.CreateSymbolicLink(Path.Combine(_root, "passwd"), Path.Combine(outside, "passwd"));
        File.CreateSymbolicLink(Path.Combine(_root, "innerdir"), Path.Combine(_root, "inner"));
        // A relative target: from the root, "inner/../.." climbs to the temp folder and then
        // enters "outside", so it escapes only once the dots are resolved.
        File.CreateSymbolicLink(Path.Combine(_root, "up"), "inner/../../outside/passwd");
    }

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Port 0 lets the system choose a free one, so callers take the address from BaseUrl or Port.
    /// The background form takes no access log.
    /// </summary>
    private ContentServer Start(bool background, string? accessLog = null) =>
        background ? ContentServer.StartInBackground(_root) : ContentServer.Start(_root, 0, accessLog, echo: false);

    public static TheoryData<bool, string, int> Links => new()
    {
        // the player's server or the tool's, the path, the status
        { false, "/etcdir/passwd", 404 },
        { false, "/passwd", 404 },
        { false, "/up", 404 },
        { false, "/innerdir/kept.txt", 200 },
        { false, "/inner/kept.txt", 200 },
        { true, "/etcdir/passwd", 404 },
        { true, "/passwd", 404 },
        { true, "/innerdir/kept.txt", 200 },
    };

    [Theory, MemberData(nameof(Links))]
    public async Task OnlyFilesWhoseResolvedPathIsInsideTheRootAreServed(bool background, string path, int status)
    {
        using var server = Start(background);
        using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var response = await http.GetAsync(server.BaseUrl + path);
        Assert.Equal(status, (int)response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // Checked for refused requests too, since an error page could still leak the file's text.
        Assert.DoesNotContain("secret", body);
        if (status == 200) Assert.Equal("kept", body);
    }

    [Fact]
    public async Task WhatAClientSendsReachesTheAccessLogEscaped()
    {
        var logFile = _tmp.File("access.log");
        var echoed = new List<string>();
        using (var server = Start(background: false, logFile))
        {
            // The event may be raised on a server thread, so the list is guarded here and again
            // where it is read.
            server.AccessLogged += l => { lock (echoed) echoed.Add(l); };
            // A terminal code in the path and the range, and a line feed that would start a forged line.
            var request = "GET /inner/%1b%5b2Jkept.txt%0a2027-01-01T00:00:00.000Z%20127.0.0.1%20GET%20/forged%20200 HTTP/1.1\r\n" +
                          "Host: 127.0.0.1\r\nRange: bytes=0-1\u001b[31m\r\nUser-Agent: agent\u001b]0;title\u0007\r\nConnection: close\r\n\r\n";
            await SendRaw(server.Port, request);
            // The log line may be written after the client has its answer, so this waits up to
            // five seconds (100 times 50 ms) for it.
            for (var i = 0; i < 100 && File.ReadAllText(logFile).Length == 0; i++) await Task.Delay(50);
        }
        var log = File.ReadAllText(logFile);
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The encoded line feed decodes to a real one, so without escaping the log would hold a
        // second, forged entry.
        Assert.Single(lines);
        Assert.DoesNotContain('\u001b', log);
        Assert.DoesNotContain('\u0007', log);
        // Control characters must appear as visible escapes, not vanish, so the log still shows
        // what was sent.
        Assert.Contains(@"\u001b[2Jkept.txt\n2027-01-01", log);
        Assert.Contains(@"range=bytes=0-1\u001b[31m", log);
        lock (echoed) Assert.Equal(lines[0], Assert.Single(echoed));
    }

    /// <summary>
    /// Writes the request by hand so that control characters in headers go out unchanged. Latin-1
    /// turns each of these characters into one byte, and reading until zero ends because the
    /// request asks the server to close the connection.
    /// </summary>
    private static async Task SendRaw(int port, string request)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
        await socket.SendAsync(Encoding.Latin1.GetBytes(request));
        var buffer = new byte[4096];
        while (await socket.ReceiveAsync(buffer) > 0) { }
    }
}
