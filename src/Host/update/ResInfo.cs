namespace ZU;

/// <summary>One file of a download task.</summary>
public sealed class ResInfo
{
    public ResInfo(string url, int size)
    {
        this.url = url;
        this.size = size;
    }

    /// <summary>The entry path, relative to the task's resource URL and destination directory.</summary>
    public string url;

    /// <summary>Expected saved size.</summary>
    public int size;

    /// <summary>Bytes received so far; written by the reading worker of a streamed transfer.</summary>
    public volatile int downloadSize;

    /// <summary>The CRC header, when one was seen.</summary>
    public uint crc;

    /// <summary>Failure text.</summary>
    public string? error;

    public override string ToString() => url;
}
