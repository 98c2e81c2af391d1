using Engine.Networking;

namespace ZU;

/// <summary>
/// A body buffer that refuses to grow past a limit: a Content-Length above it, or the first bytes
/// beyond it, end the web request (as a failed write) on its worker, before the body fills memory.
/// </summary>
internal sealed class CappedDownloadHandler(long limit) : DownloadHandlerBuffer
{
    private long _received;

    /// <summary>The most body bytes taken.</summary>
    public long Limit { get; } = limit;

    /// <summary>The body (announced or received) went past <see cref="Limit"/>.</summary>
    public bool Exceeded { get; private set; }

    protected override void ReceiveContentLength(long length)
    {
        if (length > Limit)
        {
            Exceeded = true;
            throw new InvalidDataException($"The announced body of {length} bytes is larger than the {Limit} allowed.");
        }
        base.ReceiveContentLength(length);
    }

    protected override void ReceiveData(ReadOnlySpan<byte> data)
    {
        _received += data.Length;
        if (_received > Limit)
        {
            Exceeded = true;
            throw new InvalidDataException($"The body is larger than the {Limit} bytes allowed.");
        }
        base.ReceiveData(data);
    }
}
