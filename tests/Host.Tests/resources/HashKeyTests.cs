/*
 * Pins HashKey's text hashes, CRCs and base-91 keys to fixed values, so a change in either
 * algorithm shows up as a changed key. The integer hash is checked with its base-36 spelling, the
 * CRC and the base-91 writer are checked apart, and the last test joins those two through
 * GetKeyCrc32.
 */
using System.Text;

namespace Host.Tests.Resources;

public sealed class HashKeyTests
{
    // The first three rows are the documented vectors; the rest were computed with an independent
    // Python implementation of the same definition.
    [Theory]
    [InlineData("abc", 536991770, "8vpli2")]
    [InlineData("", 757602046, "cj21ha")]
    [InlineData("a", -842352705, "-dxiji9")]
    [InlineData("ab", -840386625, "-dwcegx")]
    [InlineData("abcd", 1594742810, "qdgvfe")]
    [InlineData("abcde", 398757997, "6lern1")]
    [InlineData("hello world", -1660775320, "-rgs6fs")]
    [InlineData("你好世界", -42573156, "-pchno")]
    [InlineData("确定", 107007938, "1rpjuq")]
    [InlineData("𝄞x", -1421065330, "-ni2d0y")]
    public void CalcHashCode_and_the_keys(string text, int hash, string key)
    {
        // Both key methods spell the hash in base 36 as sign and magnitude: "a" hashes to
        // -842352705, so its key is a minus followed by the digits of 842352705.
        Assert.Equal(hash, HashKey.CalcHashCode(text));
        Assert.Equal(key, HashKey.GenNewHash(text));
        Assert.Equal(key, HashKey.GetKey(text));
    }

    [Fact]
    public void CalcHashCode_allocates_nothing()
    {
        var text = new string('x', 1000);
        // This call comes before the first reading so that one-time costs such as JIT compilation
        // fall outside the measured span.
        HashKey.CalcHashCode(text);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sum = 0;
        for (var i = 0; i < 100; i++)
        {
            sum += HashKey.CalcHashCode(text);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Setting the lowest bit makes the value non-zero whatever the sum wrapped to, so this
        // line only consumes the sum.
        Assert.NotEqual(0, sum | 1);
    }

    [Fact]
    public void GetHashHex_writes_other_bases()
    {
        Assert.Equal(Convert.ToString(536991770, 2), HashKey.GetHashHex("abc", 2));
        Assert.Equal("-" + (842352705).ToString("x"), HashKey.GetHashHex("a", 16));
        Assert.Throws<ArgumentOutOfRangeException>(() => HashKey.GetHashHex("a", 37));
    }

    // MPEG-2 CRCs computed independently with Python zlib over bit-reversed bytes.
    [Theory]
    [InlineData("123456789", 0x0376E6E7u)]
    [InlineData("abc", 0x9B73448Cu)]
    [InlineData("", 0xFFFFFFFFu)]
    [InlineData("hello, 世界", 0xB57EAF01u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0xBA62119Eu)]
    public void GetCRC32_is_MPEG_2(string text, uint crc)
    {
        // Empty input gives 0xFFFFFFFF, the initial register, because this CRC has no final
        // inversion.
        Assert.Equal(crc, HashKey.GetCRC32(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// Zero gives no digits, 90 is the largest one-digit value and 91 the first with two. 91^5
    /// exceeds 2^32, so five digits hold any uint.
    /// </summary>
    [Theory]
    [InlineData(0u, "")]
    [InlineData(90u, "/")]
    [InlineData(91u, "ba")]
    [InlineData(0x9B73448Cu, "Mc+X^")]
    [InlineData(uint.MaxValue, "_5St[")]
    public void UintToString_is_base_91(uint value, string text)
    {
        Assert.Equal(text, HashKey.UintToString(value));
    }

    [Fact]
    public void The_code_list_and_the_CRC_table_are_the_shipped_ones()
    {
        Assert.Equal(91, HashKey.codeList.Length);
        Assert.Equal(91, HashKey.codeList.Distinct().Count());
        // This is the base-91 row for 0x9B73448C, the CRC of "abc", reached in one call.
        Assert.Equal("Mc+X^", HashKey.GetKeyCrc32("abc"));
        Assert.Equal(0x04C11DB7u, HashKey.crcTable[1]);
    }
}
