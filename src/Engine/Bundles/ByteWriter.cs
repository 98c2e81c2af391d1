/*
 * Builds the byte form that ByteReader reads back, appending each value to the end of one growing
 * buffer. Fixed-size numbers reserve room with GetSpan and commit it with Advance; strings are
 * encoded first, because their byte count goes ahead of them.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>Little-endian writer matching <see cref="ByteReader"/>.</summary>
internal sealed class ByteWriter
{
    private readonly ArrayBufferWriter<byte> _buf = new(256);

    public int Length => _buf.WrittenCount;
    /// <summary>
    /// A view of the buffer itself; take it again after a write, which may move the buffer.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buf.WrittenSpan;

    public void Bytes(ReadOnlySpan<byte> b) => _buf.Write(b);
    public void U8(byte v) => _buf.Write([v]);
    public void Bool(bool v) => U8(v ? (byte)1 : (byte)0);
    public void U16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(_buf.GetSpan(2), v); _buf.Advance(2); }
    public void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(_buf.GetSpan(4), v); _buf.Advance(4); }
    public void I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(_buf.GetSpan(4), v); _buf.Advance(4); }
    public void I64(long v) { BinaryPrimitives.WriteInt64LittleEndian(_buf.GetSpan(8), v); _buf.Advance(8); }
    public void F32(float v) { BinaryPrimitives.WriteSingleLittleEndian(_buf.GetSpan(4), v); _buf.Advance(4); }
    public void F64(double v) { BinaryPrimitives.WriteDoubleLittleEndian(_buf.GetSpan(8), v); _buf.Advance(8); }
    /// <summary>
    /// A negative count overflows the checked cast and throws instead of becoming a huge unsigned
    /// number.
    /// </summary>
    public void Count(int n) => U32(checked((uint)n));

    public void Str(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        // The limit counts encoded bytes, not characters: 30000 three-byte characters make 90000
        // bytes and are refused.
        if (bytes.Length > ushort.MaxValue) { throw new ArgumentException("name longer than 65535 bytes: " + s[..40] + "..."); }
        U16((ushort)bytes.Length);
        Bytes(bytes);
    }

    public void LongStr(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        U32((uint)bytes.Length);
        Bytes(bytes);
    }

    public byte[] ToArray() => _buf.WrittenSpan.ToArray();
}
