namespace ZU;

/// <summary>How the download manager transfers files.</summary>
public enum DownloadType
{
    /// <summary>Retryable request: one file at a time, body kept in memory.</summary>
    Retryable = 0,

    /// <summary>Streamed transfer into a ".tmp" file, several files at once.</summary>
    HttpClient = 1,

    /// <summary>The dynamic controller; list downloads only.</summary>
    Dynamic = 2,
}
