using System.Buffers.Binary;
using Engine;

namespace ZU;

/// <summary>
/// Packing of small values into bytes and bit sets: ints little-endian, rectangles as four
/// truncated ints, booleans as bits of one int (bit 0 first), bytes as upper-case hexadecimal.
/// Reading or writing past a buffer's end throws.
/// </summary>
public static class BinarySerializer
{
    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>Write <paramref name="value"/> at <paramref name="offset"/> (4 bytes, least significant first).</summary>
    public static void SetIntToByte(byte[] buffer, int offset, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(offset, 4), value);
    }

    /// <summary>Write each of <paramref name="values"/> 4 bytes apart from <paramref name="offset"/> on.</summary>
    public static void SetIntToByte(byte[] buffer, int offset, int[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var span = buffer.AsSpan(offset, checked(values.Length * 4));
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[(i * 4)..], values[i]);
        }
    }

    /// <summary>Read the int at <paramref name="offset"/>.</summary>
    public static int GetIntFromByte(byte[] buffer, int offset)
    {
        return BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset, 4));
    }

    /// <summary>Read <paramref name="count"/> ints from <paramref name="offset"/> on.</summary>
    public static List<int> GetIntFromByte(byte[] buffer, int offset, int count)
    {
        var span = buffer.AsSpan(offset, checked(count * 4));
        var list = new List<int>(count);
        for (var i = 0; i < count; i++)
        {
            list.Add(BinaryPrimitives.ReadInt32LittleEndian(span[(i * 4)..]));
        }
        return list;
    }

    /// <summary>Write x, y, width and height, each truncated toward zero, as 16 bytes.</summary>
    public static void SetRectToByte(byte[] buffer, int offset, Rect rect)
    {
        SetIntToByte(buffer, offset, [(int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height]);
    }

    /// <summary>Read a rectangle written by <see cref="SetRectToByte"/>.</summary>
    public static Rect GetRectFromByte(byte[] buffer, int offset)
    {
        var v = GetIntFromByte(buffer, offset, 4);
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    /// <summary>Set one byte.</summary>
    public static void SeByte(byte[] buffer, int offset, byte b)
    {
        buffer[offset] = b;
    }

    /// <summary>Place all of <paramref name="bs"/> from <paramref name="offset"/> on.</summary>
    public static void SeByte(byte[] buffer, int offset, byte[] bs)
    {
        ArgumentNullException.ThrowIfNull(bs);
        bs.AsSpan().CopyTo(buffer.AsSpan(offset, bs.Length));
    }

    /// <summary>Write the 4 bytes of <paramref name="value"/>, least significant first.</summary>
    public static void WriteByte(Stream stream, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        stream.Write(b);
    }

    /// <summary>Write each value in turn.</summary>
    public static void WriteByte(Stream stream, int[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var v in values)
        {
            WriteByte(stream, v);
        }
    }

    /// <summary>The set with bit <paramref name="i"/> (modulo 32) set or cleared.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public static int boolSetter(int boolValue, int i, bool flag)
    {
        var mask = 1 << (i & 31);
        return flag ? boolValue | mask : boolValue & ~mask;
    }

    /// <summary>Whether bit <paramref name="i"/> (modulo 32) is set.</summary>
    // Lua contract: the game's scripts call boolGetter/boolSetter in lower case; keep the spelling.
    public static bool boolGetter(int boolValue, int i) => (boolValue & (1 << (i & 31))) != 0;

    /// <summary>Bits <paramref name="i"/> to <paramref name="i"/> + count − 1.</summary>
    public static List<bool> boolGetter(int boolValue, int i, int count)
    {
        var list = new List<bool>(Math.Max(0, count));
        for (var k = 0; k < count; k++)
        {
            list.Add(boolGetter(boolValue, i + k));
        }
        return list;
    }

    /// <summary>Bits <paramref name="i"/> to <paramref name="i"/> + count − 1 as a new array.</summary>
    public static void boolGetter(int boolValue, int i, int count, out bool[] ret)
    {
        ret = new bool[count];
        for (var k = 0; k < count; k++)
        {
            ret[k] = boolGetter(boolValue, i + k);
        }
    }

    /// <summary>Element j becomes bit j.</summary>
    public static int TransformBoolsToInt(params bool[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var value = 0;
        for (var j = 0; j < args.Length; j++)
        {
            value = boolSetter(value, j, args[j]);
        }
        return value;
    }

    /// <summary>A new array of length <paramref name="count"/> with element j = bit j.</summary>
    public static void TransformIntBackBools(int boolValue, int count, out bool[] ret) => boolGetter(boolValue, 0, count, out ret);

    /// <summary>
    /// A text of binary digits, bit 0 first, as an int: "1" sets the bit at its position, "0" leaves it
    /// clear; positions are taken modulo 32.
    /// </summary>
    /// <exception cref="FormatException">A character other than "0" or "1".</exception>
    public static int BinaryStrToInt(string binary)
    {
        ArgumentNullException.ThrowIfNull(binary);
        var value = 0;
        for (var i = 0; i < binary.Length; i++)
        {
            value = binary[i] switch
            {
                '1' => boolSetter(value, i, true),
                '0' => value,
                _ => throw new FormatException("A binary text holds only the digits 0 and 1; position " + i + " holds '" + binary[i] + "'."),
            };
        }
        return value;
    }

    /// <summary>Two upper-case hexadecimal digits per byte.</summary>
    public static string ByteToStr(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Convert.ToHexString(buffer);
    }

    /// <summary>The bytes of a hexadecimal text (either case).</summary>
    /// <exception cref="FormatException">The text has an odd length or a character that is not a hexadecimal digit.</exception>
    public static byte[] StrToByte(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Length % 2 != 0)
        {
            throw new FormatException("A hexadecimal byte text needs two digits per byte; this one has " + content.Length + " characters.");
        }
        var bytes = new byte[content.Length / 2];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)((Digit(content, 2 * i) << 4) | Digit(content, 2 * i + 1));
        }
        return bytes;
    }

    /// <summary>The byte text of <paramref name="buffer"/>.</summary>
    public static string LogBinary16(byte[] buffer) => ByteToStr(buffer);

    /// <summary>Upper-case hexadecimal, at least two digits; a negative value gives its 8-digit two's complement.</summary>
    public static string LogBinary16(int value) => value.ToString("X2", System.Globalization.CultureInfo.InvariantCulture);

    private static int Digit(string text, int index)
    {
        var c = text[index];
        var d = HexDigits.IndexOf(char.ToUpperInvariant(c));
        if (d < 0 || c > 0x7F)
        {
            throw new FormatException("The hexadecimal byte text holds '" + c + "' at position " + index + ".");
        }
        return d;
    }
}
