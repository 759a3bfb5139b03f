using System.Text;

namespace TestSupport;

/// <summary>What <see cref="ScriptedHttpServer"/> answers on one path. Settings may change between requests.</summary>
public sealed class HttpReply
{
    public int Status { get; set; } = 200;
    public string? Reason { get; set; }
    public byte[] Body { get; set; } = Array.Empty<byte>();
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Wait before the status line is sent.</summary>
    public TimeSpan DelayBeforeHeaders { get; set; }

    /// <summary>Body bytes per second; 0 sends at full speed.</summary>
    public int BytesPerSecond { get; set; }

    /// <summary>Send the full Content-Length but only this many body bytes, then close the connection.</summary>
    public long? CloseAfterBytes { get; set; }

    /// <summary>Never answer; the connection stays open until the client or the server closes it.</summary>
    public bool Hang { get; set; }

    public string Text
    {
        set => Body = new UTF8Encoding(false).GetBytes(value);
    }

    public static HttpReply Ok(string text, string contentType = "text/plain; charset=utf-8")
    {
        var r = new HttpReply { Text = text };
        r.Headers["Content-Type"] = contentType;
        return r;
    }

    public static HttpReply Bytes(byte[] body)
    {
        var r = new HttpReply { Body = body };
        r.Headers["Content-Type"] = "application/octet-stream";
        return r;
    }

    public static HttpReply Error(int status, string text = "") => new() { Status = status, Text = text };
}

/// <summary>One request as the server read it.</summary>
public sealed record HttpRecord(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}
