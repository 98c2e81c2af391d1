namespace Engine.Networking;

/// <summary>Keeps the body in memory; read it as <see cref="DownloadHandler.Data"/> or <see cref="DownloadHandler.Text"/>.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    // An announced length sizes the buffer up front, but only up to this much: the figure comes from the server.
    private const long MaxPresize = 16 * 1024 * 1024;

    private byte[] _buffer = [];
    private int _length;
    private byte[]? _data;

    /// <summary>Bytes stored so far.</summary>
    public int Length => _length;

    /// <inheritdoc />
    public override byte[]? Data => IsDone ? _data ??= TakeData() : null;

    // A buffer sized by an honest Content-Length is already exactly the body: hand it out without a copy.
    private byte[] TakeData() => _length == _buffer.Length ? _buffer : _buffer.AsSpan(0, _length).ToArray();

    /// <inheritdoc />
    protected internal override void ReceiveContentLength(long length)
    {
        if (length > _buffer.Length)
        {
            Array.Resize(ref _buffer, (int)Math.Min(length, MaxPresize));
        }
    }

    /// <inheritdoc />
    protected internal override void ReceiveData(ReadOnlySpan<byte> data)
    {
        if (_length + (long)data.Length > Array.MaxLength)
        {
            throw new InvalidOperationException("The body is larger than a memory buffer can hold.");
        }
        if (_length + data.Length > _buffer.Length)
        {
            Array.Resize(ref _buffer, (int)Math.Min(Array.MaxLength, Math.Max(_length + (long)data.Length, Math.Max(4096, _buffer.Length * 2L))));
        }
        data.CopyTo(_buffer.AsSpan(_length));
        _length += data.Length;
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        _buffer = [];
        _data = null;
        _length = 0;
        base.Dispose();
    }

    /// <inheritdoc />
    public override string ToString() => GetType().Name + " (" + _length + " bytes)";
}
