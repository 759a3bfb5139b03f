using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Net;
using Engine.Scene;

/// <summary>
/// JSON POST, text GET and byte download over the engine's web requests. Each request runs as a routine
/// on <see cref="CoroutineManager"/>, so callbacks arrive on the main thread; a stopped routine aborts its
/// request. Bodies reach the logs only as a short prefix with secret-looking fields masked, because the
/// logs are uploaded. Main thread only.
/// </summary>
public sealed class HttpClient
{
    private static readonly PerWorld<HttpClient> m_instance = new(() => new HttpClient());

    // Bodies carry non-ASCII text as UTF-8, not as \u escapes.
    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>The current world's.</summary>
    public static HttpClient Instance => m_instance.Value;

    public void PostData(string url, JsonNode? postDatas, Action<string>? onPostDoneAction, Action<string>? onFailAction, int timeout = 10)
    {
        if (!CheckUrl(url, "PostData")) return;
        CoroutineManager.Instance.Add(Post(url, postDatas, null, null, onPostDoneAction, onFailAction, failWithZero: false, timeout));
    }

    /// <summary>Adds the header <paramref name="headerName"/>; <paramref name="appid"/> has no effect. A failure reports "0" to the done callback.</summary>
    public void PostData(string url, JsonNode? postDatas, string headerName, string autoToken, string appid, Action<string>? onPostDoneAction, int timeout = 10)
    {
        if (!CheckUrl(url, "PostData")) return;
        CoroutineManager.Instance.Add(Post(url, postDatas, headerName, autoToken, onPostDoneAction, null, failWithZero: true, timeout));
    }

    /// <summary>A failure is only logged, at info level; the callback runs on success only.</summary>
    public void GetData(string url, Action<string>? onGetDoneAction, int timeout = 10)
    {
        if (!CheckUrl(url, "GetData")) return;
        CoroutineManager.Instance.Add(GetText(url, onGetDoneAction, null, null, timeout));
    }

    /// <summary>On success <paramref name="callback"/> is handed to the receiver; on failure the client calls it.</summary>
    public void GetData(string url, Action<string, Action?>? onGetDoneAction, Action? callback, int timeout = 10)
    {
        if (!CheckUrl(url, "GetData")) return;
        CoroutineManager.Instance.Add(GetText(url, null, onGetDoneAction, callback, timeout));
    }

    /// <summary>No address check: a bad address fails in the request and reaches <paramref name="failAction"/>.</summary>
    public void DownloadData(string url, Action<byte[]>? onGetDoneAction, Action? failAction, int timeout = 10)
    {
        CoroutineManager.Instance.Add(GetBytes(url, onGetDoneAction, failAction, timeout));
    }

    /// <summary>The text after a UTF-8 round trip: unpaired surrogates become the replacement character.</summary>
    public string UTF8String(string input) => input == null ? "" : s_utf8.GetString(s_utf8.GetBytes(input));

    private static bool CheckUrl(string url, string operation)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("HttpClient." + operation + ", url为空");
            return false;
        }
        if (!url.StartsWith("http", StringComparison.Ordinal))
        {
            Log.Error(string.Format("HttpClient." + operation + ", url地址格式不正确, {0}", url));
            return false;
        }
        Log.Info(operation + " url" + url);
        return true;
    }

    private static IEnumerator Post(string url, JsonNode? body, string? headerName, string? headerValue,
        Action<string>? done, Action<string>? fail, bool failWithZero, int timeout)
    {
        Log.Info("start post data");
        var json = body?.ToJsonString(s_json) ?? "null";
        var request = WebRequest.Post(url, s_utf8.GetBytes(json));
        try
        {
            request.SetRequestHeader("Content-Type", "application/json");
            if (headerName != null) request.SetRequestHeader(headerName, headerValue ?? "");
            request.Timeout = Math.Max(0, timeout);
            Log.Info((failWithZero ? "AsyncPostData=====" : "AsyncPostData======") + LogSafe.Body(json));
            request.Send();
            yield return request;
            if (request.Error.Length == 0)
            {
                var text = request.Text;
                Log.Info("recv data:" + LogSafe.Body(text));
                done?.Invoke(text);
            }
            else
            {
                Log.Error("AsyncPostData error:" + request.Error + " " + url);
                if (failWithZero) done?.Invoke("0");
                else fail?.Invoke(request.Error);
            }
        }
        finally { request.Dispose(); }
    }

    private static IEnumerator GetText(string url, Action<string>? done, Action<string, Action?>? doneWith, Action? callback, int timeout)
    {
        var request = WebRequest.Get(url);
        try
        {
            request.Timeout = Math.Max(0, timeout);
            request.Send();
            yield return request;
            if (Failed(request))
            {
                Log.Info("Download Error:" + request.Error);
                callback?.Invoke();
            }
            else if (doneWith != null) doneWith(request.Text, callback);
            else done?.Invoke(request.Text);
        }
        finally { request.Dispose(); }
    }

    private static IEnumerator GetBytes(string url, Action<byte[]>? done, Action? fail, int timeout)
    {
        var request = WebRequest.Get(url);
        try
        {
            request.Timeout = Math.Max(0, timeout);
            request.Send();
            yield return request;
            if (Failed(request))
            {
                Log.Error("Download Error:" + request.Error);
                fail?.Invoke();
            }
            else
            {
                Log.Info("下载完成");
                done?.Invoke(request.Data);
            }
        }
        finally { request.Dispose(); }
    }

    private static bool Failed(WebRequest r) =>
        r.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError;
}
