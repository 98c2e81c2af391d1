using System.Text;

namespace Engine.Networking;

/// <summary>
/// Where a web request puts the body. The request's worker thread feeds it (<see cref="ReceiveContentLength"/>,
/// <see cref="ReceiveData"/>, <see cref="CompleteContent"/>); the main thread reads the results once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The body as bytes, or null when this handler keeps none in memory.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body decoded as UTF-8 (a byte-order mark is dropped), or null when there are no bytes in memory.</summary>
    public virtual string? Text => Data is { } data ? DecodeText(data) : null;

    /// <summary>True once the whole body was received and stored.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Called on the worker thread with the announced body length before any data.</summary>
    protected internal virtual void ReceiveContentLength(long length)
    {
    }

    /// <summary>Called on the worker thread for each block of the body, in order. Throw to fail the request.</summary>
    protected internal abstract void ReceiveData(ReadOnlySpan<byte> data);

    /// <summary>Called on the worker thread after the last block.</summary>
    protected internal virtual void CompleteContent() => IsDone = true;

    /// <summary>Called on the worker thread when the transfer failed or was aborted; the body is incomplete.</summary>
    protected internal virtual void AbortContent()
    {
    }

    /// <summary>Release what the handler holds (buffers, files).</summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>UTF-8 text of <paramref name="data"/> without a leading byte-order mark.</summary>
    protected static string DecodeText(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            data = data[3..];
        }
        return Encoding.UTF8.GetString(data);
    }
}
