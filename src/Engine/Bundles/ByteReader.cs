using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// Bounds-checked little-endian reader over bundle bytes. Every length read from the data is
/// checked against the bytes that remain before anything is allocated for it, so a damaged
/// file can never ask for more memory than its own size.
/// </summary>
internal ref struct ByteReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public ByteReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
    }

    public readonly int Position => _pos;
    public readonly int Remaining => _data.Length - _pos;
    public readonly bool AtEnd => _pos == _data.Length;

    public static BundleFormatException Damaged(string what) => new("damaged bundle: " + what);

    public ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count < 0 || count > Remaining) { throw Damaged(what + " runs past the end of the data"); }
        var s = _data.Slice(_pos, count);
        _pos += count;
        return s;
    }

    public byte U8(string what) => Take(1, what)[0];
    public bool Bool(string what) => U8(what) switch
    {
        0 => false,
        1 => true,
        _ => throw Damaged(what + " is not a boolean"),
    };
    public ushort U16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
    public uint U32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));
    public int I32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));
    public long I64(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));
    public float F32(string what)
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));
        if (!float.IsFinite(v)) { throw Damaged(what + " is not a finite number"); }
        return v;
    }
    public double F64(string what)
    {
        var v = BinaryPrimitives.ReadDoubleLittleEndian(Take(8, what));
        if (!double.IsFinite(v)) { throw Damaged(what + " is not a finite number"); }
        return v;
    }

    /// <summary>A count of items each at least <paramref name="minItemSize"/> bytes long; refuses counts the remaining bytes cannot hold.</summary>
    public int Count(int minItemSize, string what)
    {
        var n = U32(what);
        if (n > (uint)(Remaining / Math.Max(1, minItemSize))) { throw Damaged(what + " claims more items than the data can hold"); }
        return (int)n;
    }

    /// <summary>A UTF-8 string with a 16-bit byte count.</summary>
    public string Str(string what) => Decode(Take(U16(what), what), what);

    /// <summary>A UTF-8 string with a 32-bit byte count.</summary>
    public string LongStr(string what)
    {
        var n = U32(what);
        if (n > (uint)Remaining) { throw Damaged(what + " runs past the end of the data"); }
        return Decode(Take((int)n, what), what);
    }

    private static string Decode(ReadOnlySpan<byte> bytes, string what)
    {
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw Damaged(what + " is not valid UTF-8"); }
    }
}
