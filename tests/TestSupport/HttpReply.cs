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

    /// <summary>One body byte, then this wait, and so on: a server that never quite stops.</summary>
    public TimeSpan DripInterval { get; set; }

    /// <summary>
    /// A body made afresh for each request and sent as it is read, for bodies too large to hold; it takes
    /// the place of <see cref="Body"/>. Content-Length is <see cref="StreamedLength"/> unless a header sets it.
    /// </summary>
    public Func<Stream>? Streamed { get; set; }

    /// <summary>Send no Content-Length: the body ends when the connection closes.</summary>
    public bool NoContentLength { get; set; }
    public long StreamedLength { get; set; }

    /// <summary>A body of <paramref name="length"/> bytes: <paramref name="prefix"/>, then the filler byte, never held whole.</summary>
    public static HttpReply Large(string prefix, long length, byte filler = (byte)'0')
    {
        var head = new UTF8Encoding(false).GetBytes(prefix);
        return new HttpReply { Streamed = () => new PatternStream(head, length, filler), StreamedLength = length };
    }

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

    public static HttpReply Redirect(string location, int status = 302)
    {
        var r = new HttpReply { Status = status };
        r.Headers["Location"] = location;
        return r;
    }
}

/// <summary>A read-only stream of a prefix and then one byte repeated, to a set length.</summary>
public sealed class PatternStream(byte[] prefix, long length, byte filler) : Stream
{
    private long _at;

    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = (int)Math.Min(count, length - _at);
        for (var i = 0; i < n; i++, _at++) buffer[offset + i] = _at < prefix.Length ? prefix[_at] : filler;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => length;
    public override long Position { get => _at; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// <summary>One request as the server read it.</summary>
public sealed record HttpRecord(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}
