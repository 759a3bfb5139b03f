/*
 * Runs HttpClient and WebRequest against a scripted local server and checks the callbacks, what
 * the server received and the wording of the log. Requests run as coroutines on a host object, so
 * answers arrive only while the world is stepped. Callbacks add to _calls, and Settle steps the
 * world until a condition holds. Where a test must show that something does not happen, it steps a
 * few frames more before looking.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Net;
using Engine.Scene;
using Engine.Testing;
using TestSupport;
using WebRequest = Engine.Net.WebRequest;

namespace Runtime.Tests.Foundation;

public sealed class HttpClientTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly ScriptedHttpServer _server = new();
    private readonly List<string> _calls = new();

    public HttpClientTests()
    {
        Log.LogOutput = 1;
        _server.Map("/text", HttpReply.Ok("你好 body"));
        _server.Map("/echo", r => HttpReply.Ok("echo:" + r.BodyText));
        _server.Map("/boom", HttpReply.Error(500, "server broke"));
        _server.Map("/missing", HttpReply.Error(404, "nothing here"));
        _server.Map("/bytes", HttpReply.Bytes(new byte[] { 1, 2, 3, 250 }));
        // The two seconds belong with the time-out test, whose limit of one second must expire
        // before this answer starts.
        _server.Map("/slow", new HttpReply { Text = "late", DelayBeforeHeaders = TimeSpan.FromSeconds(2) });
        _server.Map("/hang", new HttpReply { Hang = true });
    }

    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    private bool Lines(string fragment) => _log.Messages.Any(m => m.Contains(fragment, StringComparison.Ordinal));
    private int Count(string fragment) => _log.Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));
    /// <summary>
    /// Steps against the real clock because the server answers in real time. When Patience runs out
    /// the test fails instead of hanging.
    /// </summary>
    private void Settle(Func<bool> until) => Assert.True(_world.StepUntilReal(until, Patience), "nothing arrived");

    // operation, address, error line; nothing may reach the server and no callback may run
    public static TheoryData<string, string?, string> RefusedAddresses => new()
    {
        { "post", null, "HttpClient.PostData, url为空" },
        { "post", "", "HttpClient.PostData, url为空" },
        { "post", "ftp://127.0.0.1/x", "HttpClient.PostData, url地址格式不正确, ftp://127.0.0.1/x" },
        { "post-header", "Http://upper", "HttpClient.PostData, url地址格式不正确, Http://upper" },
        { "get", "", "HttpClient.GetData, url为空" },
        { "get", "ftp://127.0.0.1/x", "HttpClient.GetData, url地址格式不正确, ftp://127.0.0.1/x" },
        { "get-continuation", null, "HttpClient.GetData, url为空" },
    };

    [Theory, MemberData(nameof(RefusedAddresses))]
    public void RefusedAddressesLogOneErrorAndSendNothing(string op, string? url, string line)
    {
        var client = HttpClient.Instance;
        switch (op)
        {
            case "post": client.PostData(url!, new JsonObject(), _calls.Add, _calls.Add); break;
            case "post-header": client.PostData(url!, new JsonObject(), "X-Token", "t", "app", _calls.Add); break;
            case "get": client.GetData(url!, _calls.Add); break;
            case "get-continuation": client.GetData(url!, (s, _) => _calls.Add(s), () => _calls.Add("callback")); break;
        }
        // Gives a request sent by mistake, or a late callback, the chance to show up before the
        // checks.
        _world.Step(5);
        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogType.Error, entry.Type);
        // The ending "frame:0" shows that the refusal is logged inside the call itself, before the
        // first step.
        Assert.EndsWith("<color=red>[error]</color>" + line + " frame:0", entry.Message);
        Assert.Empty(_calls);
        Assert.Equal(0, _server.TotalRequests);
    }

    [Fact]
    public void PostSendsExactUtf8JsonAndHandsBackTheAnswer()
    {
        var body = new JsonObject { ["name"] = "龙", ["n"] = 3 };
        HttpClient.Instance.PostData(_server.Url("/echo"), body, "X-Token", "secret-token", "ignored", _calls.Add);
        // These two lines are checked before any step, so they must be written during the PostData
        // call and not when the answer comes in.
        Assert.True(Lines("PostData url" + _server.Url("/echo")));
        Assert.True(Lines("[info]start post data"));
        Settle(() => _calls.Count > 0);

        var seen = _server.Last("/echo")!;
        var expected = "{\"name\":\"龙\",\"n\":3}";
        Assert.Equal(new UTF8Encoding(false).GetBytes(expected), seen.Body);
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("secret-token", seen.Header("X-Token"));
        Assert.Equal(new[] { "echo:" + expected }, _calls);
        Assert.True(Lines("AsyncPostData=====" + expected));
        Assert.True(Lines("recv data:echo:" + expected));
    }

    [Fact]
    public void PostFailuresCallWhatEachFormPromises()
    {
        var url = _server.Url("/boom");
        HttpClient.Instance.PostData(url, new JsonObject(), s => _calls.Add("done:" + s), s => _calls.Add("fail:" + s));
        HttpClient.Instance.PostData(url, new JsonObject(), "X-Token", "t", "", s => _calls.Add("header:" + s));
        HttpClient.Instance.PostData(url, new JsonObject(), s => _calls.Add("never:" + s), null);
        // An empty header name makes the request fail before it is sent, so /echo is never
        // reached, yet the callback still gets "0" as it does after a server error.
        HttpClient.Instance.PostData(_server.Url("/echo"), new JsonObject(), "", "t", "", s => _calls.Add("empty-name:" + s));
        // Four posts fail but only three callbacks run: the two-callback form passes the error
        // text to its second callback, the header form passes "0" to its only one, and a null
        // failure callback leaves just the log line.
        Settle(() => Count("AsyncPostData error:") == 4);
        _world.Step(2);

        // Sorted because the order in which the requests finish is not fixed.
        Assert.Equal(
            new[] { "empty-name:0", "fail:HTTP/1.1 500 Internal Server Error", "header:0" },
            _calls.Order(StringComparer.Ordinal));
        Assert.Equal(3, Count("AsyncPostData error:HTTP/1.1 500 Internal Server Error " + url));
        Assert.Equal(0, _server.Count("/echo"));
    }

    [Fact]
    public void TextGetsAndTheirContinuations()
    {
        var continued = 0;
        HttpClient.Instance.GetData(_server.Url("/text"), s => _calls.Add("text:" + s));
        HttpClient.Instance.GetData(_server.Url("/missing"), s => _calls.Add("never:" + s));
        HttpClient.Instance.GetData(_server.Url("/text"), (s, next) => { _calls.Add("with:" + s); Assert.NotNull(next); }, () => continued++);
        HttpClient.Instance.GetData(_server.Url("/boom"), (s, _) => _calls.Add("never2:" + s), () => continued += 10);
        // The second text request receives its continuation but does not call it, so the total
        // stays at 10; 11 would mean the client had also run it after a success.
        Settle(() => _calls.Count == 2 && continued == 10);
        _world.Step(2);

        Assert.Equal(new[] { "text:你好 body", "with:你好 body" }, _calls.Order(StringComparer.Ordinal));
        Assert.Equal(10, continued); // handed over on success, called by the client on failure only
        var failures = _log.Entries.Where(e => e.Message.Contains("Download Error:")).ToList();
        Assert.Equal(2, failures.Count);
        // A failed text download is logged as a plain entry, so watching for LogType.Error does
        // not reveal it.
        Assert.All(failures, e => Assert.Equal(LogType.Log, e.Type));
        Assert.Contains(failures, e => e.Message.Contains("Download Error:HTTP/1.1 404 Not Found"));
        Assert.Equal(0, _log.Count(LogType.Error));
    }

    [Fact]
    public void ByteDownloadsAndTheirFailures()
    {
        byte[]? got = null;
        var failed = 0;
        HttpClient.Instance.DownloadData(_server.Url("/bytes"), b => got = b, () => failed += 100);
        // Unlike GetData, an empty address is not turned away up front here: it fails as a
        // malformed URL and the failure callback runs. The step of 100 in the call above would
        // expose a failure callback run for the good download.
        HttpClient.Instance.DownloadData("", _ => got = Array.Empty<byte>(), () => failed++);
        Settle(() => got != null && failed == 1);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, got);
        Assert.True(Lines("[info]下载完成"));
        Assert.True(Lines("<color=red>[error]</color>Download Error:" + WebRequestErrors.MalformedUrl));
    }

    [Fact]
    public void ATimeOutOfOneSecondEndsATwoSecondAnswer()
    {
        var done = false;
        HttpClient.Instance.GetData(_server.Url("/slow"), (_, _) => _calls.Add("never"), () => done = true, timeout: 1);
        var started = DateTime.UtcNow;
        Settle(() => done);
        // The upper bound lies below the server's two seconds, so only the time-out can have ended
        // the wait. The lower one leaves some slack because the clock is read after the request
        // was started.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 1.9);
        Assert.True(Lines("Download Error:" + WebRequestErrors.Timeout));
        Assert.Empty(_calls);
    }

    [Fact]
    public void DestroyingTheRoutineHostAbortsTheConnection()
    {
        HttpClient.Instance.GetData(_server.Url("/hang"), _calls.Add);
        // The server must have seen the request before its host is destroyed, or there would be no
        // connection to abort. The world is not stepped here, so the request has to go out without
        // it.
        Assert.True(SpinWait.SpinUntil(() => _server.Count("/hang") == 1, Patience));
        GameObject.Destroy(CoroutineManager.Instance.GameObject);
        _world.Step();
        Assert.True(_server.WaitForAbort("/hang", Patience), "the connection stayed open");
        _world.Step(5);
        Assert.Empty(_calls);
        // An abort is silent: no callback runs and no download error is logged.
        Assert.False(Lines("Download Error:"));
    }

    [Fact]
    public void AwaitingARequestYieldsItsBytesOnTheMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var results = new List<(string Text, int Thread, WebRequestResult Result)>();
        async void Fetch(string path)
        {
            var request = WebRequest.Get(_server.Url(path)).Send();
            var bytes = await request;
            results.Add((Encoding.UTF8.GetString(bytes), Environment.CurrentManagedThreadId, request.Result));
            // Awaiting a finished request a second time must give the same bytes, still on the
            // main thread. The 404 does not throw; it appears as ProtocolError and the body
            // remains readable.
            var again = await request; // finished already
            results.Add((Encoding.UTF8.GetString(again), Environment.CurrentManagedThreadId, request.Result));
        }
        Fetch("/missing");
        Settle(() => results.Count == 2);
        Assert.All(results, r => Assert.Equal(("nothing here", mainThread, WebRequestResult.ProtocolError), r));
    }

    [Fact]
    public void LoggedBodiesAreCutAndSecretsMasked()
    {
        var body = new JsonObject { ["user"] = "ann", ["password"] = "hunter2", ["nested"] = new JsonObject { ["accessToken"] = "tok-123" }, ["pad"] = new string('x', 500) };
        HttpClient.Instance.PostData(_server.Url("/echo"), body, _calls.Add, null);
        // The server echoes the body, so both the sent and the received text pass through the log,
        // and masking has to work on each, nested keys included.
        Settle(() => _calls.Count == 1);
        var all = string.Join("\n", _log.Messages);
        Assert.DoesNotContain("hunter2", all);
        Assert.DoesNotContain("tok-123", all);
        Assert.Contains("\"password\":\"***\"", all);
        // The padding is 500 characters long, so a run of 400 in the log would mean that the body
        // was not cut.
        Assert.DoesNotContain(new string('x', 400), all);
        Assert.Contains("hunter2", _calls[0]); // the caller still gets the whole answer
        // A lone surrogate has no UTF-8 form, so it comes back as the replacement character U+FFFD
        // instead of raising an error.
        Assert.Equal("a\uFFFDb", HttpClient.Instance.UTF8String("a\uD800b"));
    }
}
