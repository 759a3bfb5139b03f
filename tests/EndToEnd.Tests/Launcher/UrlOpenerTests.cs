/*
 * Checks that XdgUrlOpener starts xdg-open only for addresses whose scheme, host and port all
 * match the resource server's, so port 9090 or https is refused even on the same host.
 */
using System.Diagnostics;
using Player;

namespace EndToEnd.Tests.Launcher;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8080/apk/game_12.apk", true)]
    [InlineData("http://127.0.0.1:9090/apk/game_12.apk", false)]
    [InlineData("https://127.0.0.1:8080/apk/game_12.apk", false)]
    [InlineData("http://evil.example/apk/game_12.apk", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void OpensOnlyAddressesOnTheResourceServer(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        // The list's Add takes the place of starting a process, so the test sees the request and
        // nothing is opened.
        var opener = new XdgUrlOpener(() => "http://127.0.0.1:8080", started.Add);
        opener.Open(url);
        Assert.Equal(opened ? 1 : 0, started.Count);
        if (!opened) return;
        Assert.Equal("xdg-open", started[0].FileName);
        Assert.False(started[0].UseShellExecute);
        Assert.Equal(new[] { url }, started[0].ArgumentList);
    }
}
