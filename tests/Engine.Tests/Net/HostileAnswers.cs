/*
 * Maps awkward replies on a local scripted server, sends requests to them and checks the error,
 * the file left behind and the bytes allocated. The table test covers bodies kept in memory, and
 * the separate tests cover endless sources, permitted redirects and downloads to a file. Requests
 * finish while the world is stepped, so each test sends and then calls StepUntilReal with a
 * ten-second bound. Allocation is measured as the difference between two process-wide totals taken
 * around the transfer.
 */
using Engine.Net;
using Engine.Testing;
using TestSupport;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

/// <summary>
/// A server that answers to hurt: each request still ends, with its error, within its time-out, and the
/// memory it takes follows what the use allows, not what the server claims or sends.
/// </summary>
public sealed class HostileAnswers : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the mappings or requests of
    /// another.
    /// </summary>
    private readonly HeadlessWorld _world = new();
    private readonly ScriptedHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The answers are functions because this static table has no server to refer to; the
    /// self-redirect needs the address of the one running its case.
    /// </summary>
    public static TheoryData<string, Func<ScriptedHttpServer, HttpReply>, long, string> Cases => new()
    {
        // because, answer of /x, body limit (0: the default), error
        { "a redirect to a local file", _ => HttpReply.Redirect("file:///etc/passwd"), 0, WebRequestErrors.RedirectRefused },
        { "a redirect to another scheme", _ => HttpReply.Redirect("ftp://127.0.0.1/x"), 0, WebRequestErrors.RedirectRefused },
        { "a redirect to itself, for ever", s => HttpReply.Redirect(s.Url("/x")), 0, WebRequestErrors.RedirectLimit },
        { "2 GB promised, 5 bytes sent", _ => WithLength(HttpReply.Ok("3.0.0"), "2000000000"), 0, WebRequestErrors.BodyTooLarge },
        { "a promise within the limit, broken", _ => WithLength(HttpReply.Ok("3.0.0"), "4000"), 4096, WebRequestErrors.ConnectionLost },
        { "100 MB for a version text", _ => HttpReply.Large("3.0.0", 100L << 20), 4096, WebRequestErrors.BodyTooLarge },
        { "100 MB with no length said", _ => WithLength(HttpReply.Large("3.0.0", 100L << 20), null), 0, WebRequestErrors.BodyTooLarge },
        { "a byte every 300 ms", _ => new HttpReply { Body = new byte[100], DripInterval = TimeSpan.FromMilliseconds(300) }, 0, WebRequestErrors.Timeout },
    };

    /// <summary>
    /// Changes the reply in place and returns it, so that a table row can wrap it. A given length
    /// replaces the true one as the claim sent to the client.
    /// </summary>
    private static HttpReply WithLength(HttpReply r, string? length)
    {
        // None: the body ends when the connection does.
        if (length == null) r.NoContentLength = true;
        else r.Headers["Content-Length"] = length;
        return r;
    }

    [Theory, MemberData(nameof(Cases))]
    public void EachEndsInItsErrorWithMemoryBounded(string because, Func<ScriptedHttpServer, HttpReply> answer, long limit, string error)
    {
        _server.Map("/x", answer(_server));
        var request = WebRequest.Get(_server.Url("/x"));
        // The time-out must cover the whole transfer: 100 bytes at 300 ms take about 30 s, yet no
        // single gap comes near 3 s. It also lies well below the 10 s wait, so the request has to
        // end by itself.
        request.Timeout = 3;
        if (limit > 0) request.MaxBodyBytes = limit;
        // This total only grows, whatever is collected later, so buffers already freed still
        // count. It is read after the reply was built, which keeps that out of the difference.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        request.Send();
        Assert.True(_world.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)), because + ": the request never ended");
        var taken = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Assert.True(request.Error == error, $"{because}: {request.Error}");
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // What a default-limit body may take, with room for the machinery; far from 100 MB or 2 GB.
        Assert.True(taken < 48L << 20, $"{because}: {taken / 1024 / 1024} MB allocated");
    }

    [Fact]
    public void ABodyThatNeverEndsIsCutAtTheLimitEvenWhereNoLimitWasSet()
    {
        using var folder = new TempFolder();
        // This Unix device yields zeros without end and has no length to check beforehand, so the
        // limit must act while reading.
        var device = WebRequest.Get("file:///dev/zero");
        var errorPage = WebRequest.DownloadToFile(_server.Url("/e"), folder.File("e.bin"));
        var page = HttpReply.Large("not found", 100L << 20);
        // The error status matters: the body of a 404 is not written to the target, so even a file
        // download falls under the body limit here.
        page.Status = 404;
        _server.Map("/e", page);
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        device.Send();
        errorPage.Send();
        Assert.True(_world.StepUntilReal(() => device.IsDone && errorPage.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(WebRequestErrors.BodyTooLarge, device.Error);
        Assert.Equal(WebRequestErrors.BodyTooLarge, errorPage.Error);
        Assert.False(File.Exists(folder.File("e.bin")), "an error answer never touches the file");
        // The bound is twice the 48 MB of the table test, as two requests run here.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocated < 96L << 20);
    }

    [Fact]
    public void RedirectsWithinTheLimitAreFollowed()
    {
        // The first hop gives a relative address and the second an absolute one, so both forms are
        // followed.
        _server.Map("/a", HttpReply.Redirect("/b"));
        _server.Map("/b", HttpReply.Redirect(_server.Url("/c")));
        _server.Map("/c", HttpReply.Ok("arrived"));
        var request = WebRequest.Get(_server.Url("/a")).Send();
        Assert.True(_world.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal("arrived", request.Text);

        // A 303 to a POST goes on as a GET without the body; a 307 keeps both.
        var seeOther = HttpReply.Redirect("/c");
        seeOther.Status = 303;
        _server.Map("/post303", seeOther);
        var keep = HttpReply.Redirect("/c");
        keep.Status = 307;
        _server.Map("/post307", keep);
        foreach (var (path, method, body) in new[] { ("/post303", "GET", ""), ("/post307", "POST", "payload") })
        {
            var post = WebRequest.Post(_server.Url(path), "payload", "text/plain").Send();
            Assert.True(_world.StepUntilReal(() => post.IsDone, TimeSpan.FromSeconds(10)));
            Assert.Equal("arrived", post.Text);
            // Last gives the latest request to reach the redirect's target, which shows the method
            // and body the client sent after following it.
            Assert.Equal(method, _server.Last("/c")!.Method);
            Assert.Equal(body, _server.Last("/c")!.BodyText);
        }
    }

    [Fact]
    public void AHugePromiseIntoAFileEndsAsACutOffWithNothingReserved()
    {
        using var folder = new TempFolder();
        _server.Map("/x", WithLength(HttpReply.Ok("3.0.0"), "2000000000"));
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var request = WebRequest.DownloadToFile(_server.Url("/x"), folder.File("x.bin")).Send();
        Assert.True(_world.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        // The same reply fails with BodyTooLarge when kept in memory. Into a file the claimed size
        // is not refused, so the transfer starts and ends when the connection closes early.
        Assert.Equal(WebRequestErrors.ConnectionLost, request.Error);
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocated < 16L << 20);
        // The five bytes of "3.0.0" that did arrive stay on disk.
        Assert.Equal(5, new FileInfo(folder.File("x.bin")).Length);
    }
}
