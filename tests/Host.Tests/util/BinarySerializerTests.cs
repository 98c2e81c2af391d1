/*
 * Pins the byte layouts and text forms that BinarySerializer produces, so that data written by one
 * of its methods can be read by another. Most tests write into a buffer or stream, compare the raw
 * bytes, then read them back through the matching getter. Bit flags and hex text are checked in
 * the same two-way manner, with random input for the hex parser. The expected bytes are a fixed
 * format: changing them would break the reading of data already stored.
 */
using CsCheck;

namespace Host.Tests.Util;

public sealed class BinarySerializerTests
{
    [Theory]
    [InlineData(0x01020304, new byte[] { 4, 3, 2, 1 })]
    [InlineData(-1, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData(int.MinValue, new byte[] { 0, 0, 0, 0x80 })]
    public void Ints_are_little_endian(int value, byte[] bytes)
    {
        // The value goes to offset 1 of six bytes, so a method that ignored its offset would be
        // caught by the slice 1..5.
        var buffer = new byte[6];
        BinarySerializer.SetIntToByte(buffer, 1, value);
        Assert.Equal(bytes, buffer[1..5]);
        Assert.Equal(value, BinarySerializer.GetIntFromByte(buffer, 1));
        using var stream = new MemoryStream();
        BinarySerializer.WriteByte(stream, value);
        Assert.Equal(bytes, stream.ToArray());
    }

    [Fact]
    public void Int_arrays_and_bounds()
    {
        var buffer = new byte[12];
        BinarySerializer.SetIntToByte(buffer, 0, [1, -2, 3]);
        Assert.Equal([1, -2, 3], BinarySerializer.GetIntFromByte(buffer, 0, 3));
        using var stream = new MemoryStream();
        BinarySerializer.WriteByte(stream, [1, -2, 3]);
        // The stream form must give the same twelve bytes as the buffer form.
        Assert.Equal(buffer, stream.ToArray());
        // Four bytes at offset 9 would end at 13 in a buffer of 12. The next two calls would end
        // at 16 and 13, while three bytes at offset 9 end exactly at 12 and are accepted.
        Assert.ThrowsAny<ArgumentException>(() => BinarySerializer.SetIntToByte(buffer, 9, 1));
        Assert.ThrowsAny<ArgumentException>(() => BinarySerializer.GetIntFromByte(buffer, 4, 3));
        Assert.ThrowsAny<ArgumentException>(() => BinarySerializer.SeByte(buffer, 10, new byte[3]));
        BinarySerializer.SeByte(buffer, 9, new byte[] { 7, 8, 9 });
        BinarySerializer.SeByte(buffer, 0, (byte)5);
        Assert.Equal(new byte[] { 5, 7, 8, 9 }, new[] { buffer[0], buffer[9], buffer[10], buffer[11] });
    }

    [Fact]
    public void Rect_is_stored_as_truncated_ints()
    {
        var buffer = new byte[16];
        BinarySerializer.SetRectToByte(buffer, 0, new Rect(1.9f, -1.9f, 10.5f, 3f));
        // The cast drops the fraction towards zero, so -1.9 becomes -1 and not -2. Reading back
        // therefore gives whole numbers only.
        Assert.Equal([1, -1, 10, 3], BinarySerializer.GetIntFromByte(buffer, 0, 4));
        Assert.Equal(new Rect(1, -1, 10, 3), BinarySerializer.GetRectFromByte(buffer, 0));
    }

    [Fact]
    public void Bools_are_bits_of_one_int()
    {
        // The first argument is bit 0: true, false, true gives 1 + 4 = 5. The way back needs a
        // count, since leading false values leave no trace in the number.
        Assert.Equal(5, BinarySerializer.TransformBoolsToInt(true, false, true));
        BinarySerializer.TransformIntBackBools(5, 4, out var back);
        Assert.Equal([true, false, true, false], back);
        // Bit 31 is the sign bit, so setting it alone gives int.MinValue.
        var high = BinarySerializer.boolSetter(0, 31, true);
        Assert.True(BinarySerializer.boolGetter(high, 31));
        Assert.Equal(int.MinValue, high);
        // Bit indexes wrap at 32, as C# shifts of an int use only the low five bits: 63 acts as
        // 31, and 32 below acts as 0.
        Assert.Equal(0, BinarySerializer.boolSetter(high, 63, false));
        Assert.True(BinarySerializer.boolGetter(1, 32));
        // The arguments after the value are the first bit and a count. 6 is binary 110, so bits 0
        // and 1 are false and true, and bits 1 to 3 are true, true and false.
        Assert.Equal([false, true], BinarySerializer.boolGetter(6, 0, 2));
        BinarySerializer.boolGetter(6, 1, 3, out var ret);
        Assert.Equal([true, true, false], ret);
        Assert.Equal(0b101, BinarySerializer.BinaryStrToInt("101"));
        // The first character is the lowest bit, so "011" gives 6. "101" reads the same both ways
        // and could not show this.
        Assert.Equal(0b110, BinarySerializer.BinaryStrToInt("011"));
        Assert.Throws<FormatException>(() => BinarySerializer.BinaryStrToInt("1x"));
    }

    [Theory]
    [InlineData(new byte[] { 0x0A, 0xFF }, "0AFF")]
    [InlineData(new byte[] { }, "")]
    public void Bytes_and_hex_text_convert_both_ways(byte[] bytes, string text)
    {
        Assert.Equal(text, BinarySerializer.ByteToStr(bytes));
        Assert.Equal(text, BinarySerializer.LogBinary16(bytes));
        Assert.Equal(bytes, BinarySerializer.StrToByte(text));
        Assert.Equal(bytes, BinarySerializer.StrToByte(text.ToLowerInvariant()));
    }

    /// <summary>
    /// The rows cover odd lengths, letters outside hex, a "0x" prefix, and digits that are Unicode
    /// digits but not ASCII.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("0af")]
    [InlineData("zz")]
    [InlineData("0x")]
    [InlineData("٠١")]
    public void StrToByte_refuses_bad_text(string text)
    {
        Assert.Throws<FormatException>(() => BinarySerializer.StrToByte(text));
    }

    /// <summary>
    /// Small values are padded to two digits, and negative ones appear as their 32-bit two's
    /// complement.
    /// </summary>
    [Theory]
    [InlineData(5, "05")]
    [InlineData(255, "FF")]
    [InlineData(4096, "1000")]
    [InlineData(-1, "FFFFFFFF")]
    public void LogBinary16_of_ints(int value, string text)
    {
        Assert.Equal(text, BinarySerializer.LogBinary16(value));
    }

    [Fact]
    public void StrToByte_arbitrary_text_gives_bytes_or_a_format_error_and_round_trips()
    {
        // Text must either be refused with FormatException or survive the round trip in upper
        // case. The second generator favours hex digits, with a few bad characters, so that both
        // outcomes occur.
        Gen.OneOf(Gen.String, Gen.Char["0123456789abcdefABCDEFgG "].Array.Select(c => new string(c))).Sample(text =>
        {
            try
            {
                var bytes = BinarySerializer.StrToByte(text);
                Assert.Equal(text.ToUpperInvariant(), BinarySerializer.ByteToStr(bytes));
            }
            catch (FormatException)
            {
            }
        }, iter: Fuzz.Iterations(20000));
        Gen.Byte.Array.Sample(bytes => Assert.Equal(bytes, BinarySerializer.StrToByte(BinarySerializer.ByteToStr(bytes))));
    }
}
