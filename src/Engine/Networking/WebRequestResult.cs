namespace Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>A response arrived whole with a status below 400 (or a local file was read whole).</summary>
    Success,

    /// <summary>No usable response: unreachable host, refused TLS, dropped connection, time-out, abort, missing file.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above; headers and body are still available.</summary>
    ProtocolError,

    /// <summary>The response arrived but the download handler could not take it (for example a file that cannot be written).</summary>
    DataProcessingError,
}
