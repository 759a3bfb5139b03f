/*
 * Exercises the engine's WebRequest against a scripted local server, from plain text and status
 * codes to time-outs, aborts, resumed downloads and file addresses. Bytes move in the background,
 * but normal completion is handed over while the world is stepped, so Run sends a request and
 * steps until IsDone. Tests that need to catch a transfer halfway spin without stepping instead.
 * Replies are mapped before the request is sent, and the server's record of what it received is
 * checked afterwards.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Net;
using WebRequest = Engine.Net.WebRequest;
using Engine.Scene;
using Engine.Testing;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Upper bound for each wait, in real time, so that a stuck request fails its test and does not
    /// hang the run. It must stay above the longest scripted delay.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly HeadlessWorld _world = new();
    private readonly ScriptedHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Takes a request whether or not it was sent, and returns the same one so that calls can be
    /// written inline.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        if (!request.IsSent) request.Send();
        Assert.True(_world.StepUntilReal(() => request.IsDone, Patience), "the request did not finish");
        return request;
    }

    [Fact]
    public void TextArrivesInTheCompletionPhaseNeverInsideSend()
    {
        // The body starts with a UTF-8 byte order mark, which must not show up in Text.
        _server.Map("/hello", new HttpReply { Body = [0xEF, 0xBB, 0xBF, .. "héllo 你好"u8.ToArray()] });
        var request = WebRequest.Get(_server.Url("/hello"));
        var calls = new List<int>();
        request.Completed += r => calls.Add(MainThreadId());
        request.Send();
        // The world has not been stepped yet, so even a very quick answer must not have completed
        // the request.
        Assert.False(request.IsDone);
        Assert.Empty(calls);
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo 你好", request.Text);
        // Assert.Single proves one call, and the id proves it ran on the thread that steps the
        // world.
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(calls));

        // A handler added after completion is still called, once, and not inside the add.
        var late = 0;
        request.Completed += _ => late++;
        Assert.Equal(0, late);
        _world.Step(3);
        Assert.Equal(1, late);
        Assert.Single(calls);
    }

    private static int MainThreadId() => Environment.CurrentManagedThreadId;

    /// <summary>
    /// An HTTP error still counts as an answer: the status code and body stay readable, and Error
    /// holds the status line. A success leaves Error empty.
    /// </summary>
    public static TheoryData<string, int, string, WebRequestResult, string> Answers => new()
    {
        { "404 keeps its body", 404, "missing thing", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found" },
        { "500 keeps its body", 500, "boom", WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error" },
        { "204 is a success", 204, "", WebRequestResult.Success, "" },
    };

    [Theory, MemberData(nameof(Answers))]
    public void StatusDecidesTheResult(string because, int status, string body, WebRequestResult result, string error)
    {
        _server.Map("/s", HttpReply.Error(status, body));
        var r = Run(WebRequest.Get(_server.Url("/s")));
        Assert.True(result == r.Result, because);
        Assert.Equal(error, r.Error);
        Assert.Equal(status, r.ResponseCode);
        Assert.Equal(body, r.Text);
    }

    /// <summary>
    /// The columns are address, header name and expected error. SERVER stands for the base address,
    /// known once a test instance has its server. A null header means that none is set.
    /// </summary>
    public static TheoryData<string?, string?, string> BadRequests => new()
    {
        { null, null, WebRequestErrors.MalformedUrl },
        { "", null, WebRequestErrors.MalformedUrl },
        { "not an address", null, WebRequestErrors.MalformedUrl },
        { "ftp://127.0.0.1/x", null, WebRequestErrors.UnsupportedProtocol },
        { "SERVER/ok", "", WebRequestErrors.InvalidHeader },
        { "SERVER/ok", "Bad Name", WebRequestErrors.InvalidHeader },
        { "SERVER/ok", "X-Split", WebRequestErrors.InvalidHeader },
    };

    [Theory, MemberData(nameof(BadRequests))]
    public void BadInputFailsTheRequestAndSendsNothing(string? url, string? header, string error)
    {
        _server.Map("/ok", HttpReply.Ok("fine"));
        // A null address passes through the ?. unchanged, so Get itself receives null and the
        // failure shows up in the request, not as an exception.
        var request = WebRequest.Get(url?.Replace("SERVER", _server.BaseUrl));
        // The empty name and the one with a space are bad in themselves, while X-Split is a valid
        // name given a value with a line break that would start a second header.
        if (header != null) request.SetRequestHeader(header, header == "X-Split" ? "a\r\nInjected: 1" : "v");
        Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
        // Zero requests shows that the input is checked before anything reaches the server.
        Assert.Equal(0, _server.TotalRequests);
    }

    [Fact]
    public void RefusedConnectionIsAConnectionError()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, so connecting to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(WebRequestErrors.CannotConnect, r.Error);
        Assert.Equal(0, r.ResponseCode);
        // The transport's own words stay available for the log: the socket's error and the address it tried.
        Assert.Contains("Connection refused", r.TransportError);
        Assert.Contains($"127.0.0.1:{port}", r.TransportError);
    }

    [Fact]
    public void TimeoutEndsASlowAnswerAndZeroMeansNone()
    {
        _server.Map("/slow", new HttpReply { Text = "late", DelayBeforeHeaders = TimeSpan.FromSeconds(2) });
        var started = DateTime.UtcNow;
        var slow = Run(new Func<WebRequest>(() => { var r = WebRequest.Get(_server.Url("/slow")); r.Timeout = 1; return r; })());
        var took = DateTime.UtcNow - started;
        Assert.Equal(WebRequestErrors.Timeout, slow.Error);
        Assert.Equal("no answer within 1 s", slow.TransportError);
        Assert.Equal(WebRequestResult.ConnectionError, slow.Result);
        // The upper bound lies below the server's 2 s delay, so the time-out and not the late
        // answer must have ended the request; the lower one leaves room for timer accuracy.
        Assert.InRange(took.TotalSeconds, 0.9, 1.9);

        // The delay of 1.2 s is longer than the time-out used above, and Timeout is left at its
        // default here, so the answer must be waited for.
        _server.Map("/slow", new HttpReply { Text = "late", DelayBeforeHeaders = TimeSpan.FromSeconds(1.2) });
        var patient = Run(WebRequest.Get(_server.Url("/slow")));
        Assert.Equal(WebRequestResult.Success, patient.Result);
        Assert.Equal("late", patient.Text);
    }

    [Fact]
    public void PostSendsTheExactBytesAndHeaders()
    {
        _server.Map("/post", r => HttpReply.Ok("got " + r.Body.Length));
        // The text has 9 characters but 13 UTF-8 bytes, as each Chinese character takes three. The
        // server must therefore answer "got 13", which a count of characters would miss.
        var request = WebRequest.Post(_server.Url("/post"), "{\"名\":\"值\"}", "application/json");
        request.SetRequestHeader("X-Token", "abc");
        Run(request);
        var seen = _server.Last("/post")!;
        Assert.Equal("POST", seen.Method);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"名\":\"值\"}"), seen.Body);
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("abc", seen.Header("X-Token"));
        Assert.Equal("got " + seen.Body.Length, request.Text);
    }

    [Fact]
    public void TruncatedBodyAndRedirects()
    {
        // The reply announces 10,000 bytes and closes after 100; the short body must count as a
        // lost connection, not as a success.
        _server.Map("/cut", new HttpReply { Body = new byte[10_000], CloseAfterBytes = 100 });
        var cut = Run(WebRequest.Get(_server.Url("/cut")));
        Assert.Equal(WebRequestResult.ConnectionError, cut.Result);
        Assert.Equal(WebRequestErrors.ConnectionLost, cut.Error);

        var moved = new HttpReply { Status = 302 };
        moved.Headers["Location"] = "/there";
        _server.Map("/here", moved);
        _server.Map("/there", HttpReply.Ok("arrived"));
        var r = Run(WebRequest.Get(_server.Url("/here")));
        Assert.Equal("arrived", r.Text);
        Assert.Equal(1, _server.Count("/there"));
    }

    [Fact]
    public void DisposeAbortsTheTransfer()
    {
        _server.Map("/hang", new HttpReply { Hang = true });
        var request = WebRequest.Get(_server.Url("/hang")).Send();
        // Waits until the server has seen the request, so that Dispose hits a transfer in progress
        // and not one still connecting.
        Assert.True(SpinWait.SpinUntil(() => _server.Count("/hang") == 1, Patience));
        var raised = 0;
        request.Completed += _ => raised++;
        request.Dispose();
        // Unlike a normal completion, an abort sets IsDone and Error at once, without a step of
        // the world.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestErrors.Aborted, request.Error);
        Assert.True(_server.WaitForAbort("/hang", Patience), "the server never saw the connection close");
        // The steps give the handler its chance to run, and a second call would show up as 2.
        _world.Step(2);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void DownloadToFileResumesAfterACutOff()
    {
        using var folder = new TempFolder();
        // The cast keeps the low byte, giving a pattern that repeats after 256 bytes. A resume at
        // a wrong offset would misplace the bytes and fail the comparison, unless it were off by a
        // multiple of 256.
        var payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        Directory.CreateDirectory(folder.File("srv"));
        File.WriteAllBytes(folder.File("srv/pack.bin"), payload);
        var options = _server.ServeFolder("/files", folder.File("srv"));
        // The options stay live after ServeFolder returns: setting the cut-off here breaks the
        // first download, and clearing it below lets the second finish.
        options.CloseAfterBytes = 120_000;
        var target = folder.File("cache/pack.bin");

        var first = Run(WebRequest.DownloadToFile(_server.Url("/files/pack.bin"), target, resume: true));
        Assert.Equal(WebRequestResult.ConnectionError, first.Result);
        var partial = new FileInfo(target).Length;
        // How much reaches the disk before the cut is not exact, so a range is checked and the
        // real length is used for the Range header below.
        Assert.InRange(partial, 1, 120_000);
        Assert.Equal(payload.Length, first.TotalBytes);

        options.CloseAfterBytes = null;
        var second = Run(WebRequest.DownloadToFile(_server.Url("/files/pack.bin"), target, resume: true));
        Assert.Equal(WebRequestResult.Success, second.Result);
        Assert.Equal(206, second.ResponseCode);
        // The resume starts at the first missing byte: with 120,000 bytes on disk the header reads
        // "bytes=120000-".
        Assert.Equal($"bytes={partial}-", _server.Last("/files/pack.bin")!.Header("Range"));
        Assert.Equal(payload, File.ReadAllBytes(target));
        // The count includes the bytes kept from the first attempt, so it reaches 300,000 and
        // Progress reaches 1.
        Assert.Equal(payload.Length, second.DownloadedBytes);
        Assert.Equal(1f, second.Progress);

        // Already complete: the server refuses the range, the file stays as it is.
        var third = Run(WebRequest.DownloadToFile(_server.Url("/files/pack.bin"), target, resume: true));
        Assert.Equal(WebRequestResult.Success, third.Result);
        Assert.Equal(payload, File.ReadAllBytes(target));

        // An error answer never touches the file.
        var missing = Run(WebRequest.DownloadToFile(_server.Url("/files/none.bin"), target));
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal(payload, File.ReadAllBytes(target));
    }

    [Fact]
    public void ProgressCountsWhileAThrottledBodyArrives()
    {
        // At this rate the body takes about a second, long enough to observe it half arrived.
        _server.Map("/big", new HttpReply { Body = new byte[40_000], BytesPerSecond = 40_000 });
        var request = WebRequest.Get(_server.Url("/big")).Send();
        // The world is not stepped while spinning, so the counters must advance from the
        // background transfer.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes > 0 && request.DownloadedBytes < 40_000, Patience));
        Assert.Equal(40_000, request.TotalBytes);
        Assert.InRange(request.Progress, 0.0001f, 0.9999f);
        Assert.True(_world.StepUntilReal(() => request.IsDone, Patience));
        Assert.Equal(40_000, request.Data.Length);
    }

    [Fact]
    public void FileAddressesAndMissingFiles()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("a.txt"), "local");
        // The Uri class turns the path into a file address and escapes characters that need it.
        var ok = Run(WebRequest.Get(new Uri(folder.File("a.txt")).AbsoluteUri));
        Assert.Equal("local", ok.Text);
        var missing = Run(WebRequest.Get(new Uri(folder.File("b.txt")).AbsoluteUri));
        // A missing file is a ConnectionError, since there is no server answer that could make it
        // a ProtocolError.
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Equal(WebRequestErrors.FileNotFound, missing.Error);
    }

    /// <summary>
    /// Adds nothing to Behaviour; the test needs a component on which to call StartRoutine.
    /// </summary>
    private sealed class Host : Behaviour;

    [Fact]
    public void RoutinesCanWaitOnARequest()
    {
        _server.Map("/r", HttpReply.Ok("routine"));
        var host = _world.Create("host").AddComponent<Host>();
        string? got = null;
        IEnumerator Body()
        {
            var r = WebRequest.Get(_server.Url("/r")).Send();
            // Yielding the request suspends the routine until it is done, so Text is complete on
            // the next line.
            yield return r;
            got = r.Text;
        }
        host.StartRoutine(Body());
        // Waits on got and not on the request, which proves that the routine was resumed.
        Assert.True(_world.StepUntilReal(() => got != null, Patience));
        Assert.Equal("routine", got);
    }
}
