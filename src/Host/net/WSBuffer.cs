namespace ZU;

/// <summary>
/// The reusable buffer that carries one received WebSocket message to Lua. Capacity grows in 256-byte
/// steps and never shrinks; bytes past <see cref="Len"/> are stale data of earlier messages.
/// </summary>
public sealed class WSBuffer
{
    public const int RESIZE_CHUNK_SIZE = 256;

    private byte[] _buf;
    private int _len;

    public WSBuffer(int bufsize)
    {
        _buf = new byte[_getSize(bufsize)];
    }

    /// <summary>Number of valid bytes.</summary>
    public int Len => _len;

    /// <summary>Capacity: the length of the backing store.</summary>
    public int Cap => _buf.Length;

    /// <summary>The backing store itself; only the first <see cref="Len"/> bytes belong to the message.</summary>
    public byte[] Array => _buf;

    /// <summary>Append the first <paramref name="size"/> bytes of <paramref name="buf"/>.</summary>
    public void Append(byte[] buf, int size)
    {
        size = Math.Min(size, buf.Length);
        _resize(_len + size);
        Buffer.BlockCopy(buf, 0, _buf, _len, size);
        _len += size;
    }

    /// <summary>Forget the message; capacity and contents stay.</summary>
    public void Clear() => _len = 0;

    private void _resize(int size)
    {
        if (_buf.Length < size)
        {
            var grown = new byte[_getSize(size)];
            Buffer.BlockCopy(_buf, 0, grown, 0, _len);
            _buf = grown;
        }
    }

    private static int _getSize(int size) => (int)(Math.Ceiling(size / (double)RESIZE_CHUNK_SIZE) * RESIZE_CHUNK_SIZE);
}
