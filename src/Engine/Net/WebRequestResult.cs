namespace Engine.Net;

/// <summary>Outcome of a web request; the numbers are stable.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: refused, unreachable, timed out, cut off, aborted, or an address that cannot be used.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with status 400 or above; the body is still there.</summary>
    ProtocolError = 3,
    /// <summary>The answer arrived but could not be stored (the target file could not be written).</summary>
    DataProcessingError = 4,
}

/// <summary>The error texts of <see cref="WebRequest.Error"/>; callers may compare them.</summary>
public static class WebRequestErrors
{
    public const string MalformedUrl = "Malformed URL";
    public const string UnsupportedProtocol = "Unsupported protocol";
    public const string InvalidHeader = "Invalid request header";
    public const string CannotResolve = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";
    public const string ConnectionLost = "Connection lost before the body was complete";
    public const string RedirectLimit = "Redirect limit exceeded";
    public const string RedirectRefused = "Redirect to an address that cannot be used";
    public const string BodyTooLarge = "Response body is larger than allowed";
    public const string DiskFull = "No space left to store the downloaded data";
    public const string Failed = "The request failed";
    public const string SecureChannel = "Unable to complete SSL connection";
    public const string FileNotFound = "Cannot open file";
    public const string WriteFailed = "Cannot write the downloaded data";

    /// <summary>The protocol error text, for example "HTTP/1.1 404 Not Found"; the server's reason is cut short and escaped.</summary>
    public static string Status(Version version, int code, string? reason) =>
        $"HTTP/{version.Major}.{version.Minor} {code} {(string.IsNullOrEmpty(reason) ? DefaultReason(code) : Logging.LogText.Short(reason, 64))}";

    private static string DefaultReason(int code) => code switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Error",
    };
}
