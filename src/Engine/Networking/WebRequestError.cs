namespace Engine.Networking;

/// <summary>
/// The engine's error texts, as <see cref="WebRequest.Error"/> reports them. Callers log them and pass them on,
/// so they are fixed, plain English texts. A status of 400 or above reports the status line instead,
/// for example "HTTP/1.1 404 Not Found" (see <see cref="StatusLine"/>).
/// </summary>
public static class WebRequestError
{
    /// <summary>The host refused or could not be reached, the connection dropped before any response, or a local file does not exist.</summary>
    public const string CannotConnect = "Cannot connect to destination host";

    /// <summary>The host name did not resolve.</summary>
    public const string CannotResolve = "Cannot resolve destination host";

    /// <summary>The request ran longer than its <see cref="WebRequest.Timeout"/>.</summary>
    public const string Timeout = "Request timeout";

    /// <summary>The server closed the connection without sending a response.</summary>
    public const string NoData = "Received no data in response";

    /// <summary>The body broke off (connection dropped, fewer bytes than announced) or a local file could not be read.</summary>
    public const string ReceiveFailed = "Failed to receive data";

    /// <summary>The TLS handshake failed, including a server certificate that was refused.</summary>
    public const string SslFailed = "Unable to complete SSL connection";

    /// <summary>The request was aborted by its owner.</summary>
    public const string Aborted = "Request aborted";

    /// <summary>The URL is neither an HTTP(S) URL, a file URL nor an absolute path.</summary>
    public const string MalformedUrl = "Malformed URL";

    /// <summary>The method is not available for the URL's kind (local files answer GET and HEAD only).</summary>
    public const string UnsupportedProtocol = "Unsupported protocol";

    /// <summary>The download handler failed to store the body.</summary>
    public const string WriteFailed = "Failed to write received data";

    /// <summary>The server answered with a status the client could not read (a malformed response).</summary>
    public const string BadResponse = "Received a malformed response";

    /// <summary>The status line for an HTTP error, for example "HTTP/1.1 404 Not Found".</summary>
    public static string StatusLine(Version version, int code, string? reason)
    {
        var phrase = string.IsNullOrEmpty(reason) ? DefaultReason(code) : reason;
        var line = "HTTP/" + (version.Major >= 2 ? version.Major.ToString() : version.Major + "." + version.Minor) + " " + code;
        return phrase.Length == 0 ? line : line + " " + phrase;
    }

    // HTTP/2 carries no reason phrase; give the usual one so logs read the same on every protocol.
    private static string DefaultReason(int code) => code switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        409 => "Conflict",
        410 => "Gone",
        413 => "Content Too Large",
        416 => "Range Not Satisfiable",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "",
    };
}
