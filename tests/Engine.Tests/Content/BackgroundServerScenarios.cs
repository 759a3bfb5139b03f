using ContentTool;
using TestSupport;

namespace Engine.Tests.Content;

/// <summary>The built-in server started off the caller's path: its address is usable at once, and it stops cleanly whenever asked.</summary>
public sealed class BackgroundServerScenarios : IDisposable
{
    private readonly TempFolder _root = new("background-serve-");

    public BackgroundServerScenarios() => File.WriteAllText(_root.File("version.txt"), "3.0.0");

    public void Dispose() => _root.Dispose();

    [Fact]
    public async Task ARequestSentBeforeTheHostHasStartedIsAnswered()
    {
        using var server = ContentServer.StartInBackground(_root.Path);
        var lines = new List<string>();
        server.AccessLogged += l => { lock (lines) lines.Add(l); };
        using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal("3.0.0", await http.GetStringAsync(server.BaseUrl + "/version.txt"));
        // The line is written once the response has gone out, so the client can read the body first.
        bool Logged() { lock (lines) return lines.Exists(l => l.Contains("GET /version.txt 200", StringComparison.Ordinal)); }
        for (var i = 0; i < 100 && !Logged(); i++) await Task.Delay(50);
        Assert.True(Logged(), "access-log line for the request");
    }

    [Fact]
    public void DisposedAtOnceItStopsAndFreesItsPort()
    {
        var server = ContentServer.StartInBackground(_root.Path);
        var port = server.Port;
        server.Dispose();
        using var again = ContentServer.Start(_root.Path, port);
        Assert.Equal(port, again.Port);
    }
}
