/*
 * Pins down Encryption's crc in three ways: against fixed vectors, against the plain table loop in
 * Reference, and against itself when the input is split in two. The crc is raw, with no inversion
 * at start or end, so the result of one call can be passed as the initial value of the next.
 * DownloadManager's file checks rely on the same function.
 */
using System.Text;

namespace Host.Tests.Update;

public sealed class EncryptionTests
{
    // Reference: the table loop exactly as the content format defines it.
    private static uint Reference(ReadOnlySpan<byte> data, uint c)
    {
        foreach (var b in data)
        {
            // The low byte of the running value, mixed with the input byte, picks the table entry;
            // the other three bytes move down. An empty span returns c unchanged.
            c = Encryption.Crc32Table[(b ^ c) & 0xFF] ^ (c >> 8);
        }
        return c;
    }

    // Expected values computed independently with Python's zlib: raw(d, c) = ~zlib.crc32(d, ~c).
    [Theory]
    [InlineData("abc", 0u, 0xCA6598D0u)]
    [InlineData("123456789", 0u, 0x2DFD2D88u)]
    [InlineData("", 0u, 0u)]
    [InlineData("", 0xDEADBEEFu, 0xDEADBEEFu)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x12345678u, 0xAB4E223Cu)]
    public void CalcCrc32_matches_independent_vectors(string text, uint init, uint expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Encryption.CalcCrc32(bytes, bytes.Length, init));
    }

    [Fact]
    public void CalcCrc32_long_inputs_match_Python_vectors()
    {
        var ramp = Enumerable.Range(0, 256 * 5).Select(i => (byte)i).ToArray();
        Assert.Equal(0xE2B9F041u, Encryption.CalcCrc32(ramp, ramp.Length));
        // Zero bytes leave a raw crc of 0 at 0, so a nonzero initial value is needed for this
        // input to test anything.
        var zeros = new byte[1000];
        Assert.Equal(0xF9F4E87Fu, Encryption.CalcCrc32(zeros, zeros.Length, 0xFFFFFFFF));
    }

    [Fact]
    public void CalcCrc32_agrees_with_table_loop_for_every_length_init_and_split()
    {
        var rng = new Random(1234);
        var data = new byte[5000];
        rng.NextBytes(data);
        // The lengths include nothing, a single byte, both neighbours of 256 and the whole buffer.
        foreach (var length in new[] { 0, 1, 7, 255, 256, 257, 1023, 4096, 5000 })
        {
            var init = (uint)rng.NextInt64(0, uint.MaxValue);
            var span = data.AsSpan(0, length);
            Assert.Equal(Reference(span, init), Encryption.CalcCrc32(data, length, init));
            Assert.Equal(Reference(span, init), Encryption.CalcCrc32(span, init));
            // Chaining at any split point equals one call.
            var k = length / 3;
            var first = Encryption.CalcCrc32(data, k, init);
            Assert.Equal(Encryption.CalcCrc32(data, length, init), Encryption.CalcCrc32(data, length, first, k));
        }
    }

    /// <summary>
    /// The arguments are data, end, initial value and start. End 7 with start 4 covers just abc. A
    /// start equal to or beyond the end returns the initial value 7 without an error, but an end of
    /// 8 in 7 bytes throws.
    /// </summary>
    [Fact]
    public void CalcCrc32_second_argument_is_an_end_index()
    {
        var data = Encoding.ASCII.GetBytes("xxxxabc");
        Assert.Equal(0xCA6598D0u, Encryption.CalcCrc32(data, data.Length, 0, 4));
        Assert.Equal(7u, Encryption.CalcCrc32(data, 3, 7, 3));
        Assert.Equal(7u, Encryption.CalcCrc32(data, 2, 7, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => Encryption.CalcCrc32(data, 8));
    }

    [Fact]
    public void CreateCrc32Table_gives_the_reflected_table()
    {
        var table = Encryption.CreateCrc32Table(0xEDB88320);
        Assert.Equal(0u, table[0]);
        Assert.Equal(0x77073096u, table[1]);
        Assert.Equal(0x2D02EF8Du, table[255]);
    }
}
