using System.Text;

namespace Host.Tests.Update;

[Collection(EngineGlobalsCollection.Name)]
public sealed class PayloadCipherTests : IDisposable
{
    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)(0xA0 + i)).ToArray();

    public PayloadCipherTests() => Encryption.Configure(Key);

    public void Dispose() => Encryption.ClearKey();

    [Theory]
    [InlineData(10, true, 10)]
    [InlineData(32, true, 32)]
    [InlineData(100, true, 32)]
    [InlineData(100, false, 100)]
    [InlineData(1000, false, 1000)]
    [InlineData(0, false, 0)]
    public void Decrypt_changes_the_head_or_the_whole_array_in_place(int length, bool onlyHead, int changed)
    {
        var original = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var data = (byte[])original.Clone();
        Assert.Same(data, Encryption.Decrypt(data, onlyHead));
        for (var i = 0; i < length; i++)
        {
            var expected = i < changed ? (byte)(original[i] ^ Key[i % 32]) : original[i];
            Assert.Equal(expected, data[i]);
        }
        Encryption.Encrypt(data, onlyHead);
        Assert.Equal(original, data);
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("0123456789012345678901234567890")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeX")]
    [InlineData("二进制密钥二进制密钥二进制密钥")]
    public void Configure_refuses_keys_that_are_not_32_bytes_without_echoing_them(string text)
    {
        var error = Assert.Throws<ArgumentException>(() => Encryption.Configure(text));
        Assert.Contains("32", error.Message);
        if (text.Length > 4)
        {
            Assert.DoesNotContain(text, error.Message);
        }
        Assert.Throws<ArgumentException>(() => Encryption.Configure(new byte[31]));
        Assert.Throws<ArgumentException>(() => Encryption.SecretKey = new byte[33]);
        Assert.Equal(Key, Encryption.SecretKey);
    }

    [Fact]
    public void Configure_accepts_text_and_hex_and_copies_the_key()
    {
        Encryption.Configure("0123456789abcdef0123456789abcdef");
        Assert.Equal(Encoding.ASCII.GetBytes("0123456789abcdef0123456789abcdef"), Encryption.SecretKey);
        Encryption.Configure(Convert.ToHexString(Key));
        Assert.Equal(Key, Encryption.SecretKey);

        var mine = (byte[])Key.Clone();
        Encryption.Configure(mine);
        mine[0] ^= 0xFF;
        Assert.Equal(Key, Encryption.SecretKey);
    }

    [Fact]
    public void Cipher_without_key_fails_clearly()
    {
        Encryption.ClearKey();
        var error = Assert.Throws<InvalidOperationException>(() => Encryption.Decrypt(new byte[4]));
        Assert.Contains("not configured", error.Message);
    }
}
