using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace ZU;

/// <summary>
/// The content CRC-32 (reflected polynomial 0xEDB88320, no inversion before or after, chained
/// through <c>crcInit</c>) and the repeating-key XOR payload cipher shared with the content build.
/// </summary>
public static partial class Encryption
{
    /// <summary>Length of the payload cipher key in bytes.</summary>
    public const int KeyLength = 32;

    // Below this length the table loop beats the library call plus the two zero-run shifts.
    private const int LibraryThreshold = 256;

    private static byte[]? _secretKey;

    /// <summary>The 256-entry table of the reflected CRC-32.</summary>
    public static readonly uint[] Crc32Table = CreateCrc32Table(0xEDB88320);

    /// <summary>
    /// The 32-byte payload cipher key. It is build configuration ("buildInfo.json"), set at start-up
    /// through <see cref="Configure(byte[])"/>; reading it before then throws. Setting it checks the
    /// length like <see cref="Configure(byte[])"/>.
    /// </summary>
    public static byte[] SecretKey
    {
        get => _secretKey ?? throw new InvalidOperationException(
            "The payload cipher key is not configured: the build information must provide a 32-byte key before script bundles or enciphered data are read.");
        set => Configure(value);
    }

    /// <summary>Whether a key has been configured.</summary>
    public static bool IsConfigured => _secretKey != null;

    /// <summary>Set the cipher key; it must be exactly 32 bytes. The key is copied and never logged.</summary>
    /// <exception cref="ArgumentException">The key is missing or not 32 bytes long.</exception>
    public static void Configure(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KeyLength)
        {
            throw new ArgumentException(
                "The payload cipher key must be exactly " + KeyLength + " bytes; the configured key has " + key.Length + ".", nameof(key));
        }
        _secretKey = (byte[])key.Clone();
        Base.LogSecrets.Remember(Convert.ToHexStringLower(key));
        Base.LogSecrets.Remember(Convert.ToHexString(key));
    }

    /// <summary>
    /// Set the cipher key from its configured text: either 64 hexadecimal digits or a text whose
    /// UTF-8 form is exactly 32 bytes.
    /// </summary>
    /// <exception cref="ArgumentException">The text gives no 32-byte key.</exception>
    public static void Configure(string keyText)
    {
        ArgumentNullException.ThrowIfNull(keyText);
        Base.LogSecrets.Remember(keyText);
        if (keyText.Length == 2 * KeyLength && IsHex(keyText))
        {
            Configure(Convert.FromHexString(keyText));
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(keyText);
        if (bytes.Length != KeyLength)
        {
            throw new ArgumentException(
                "The payload cipher key must be 32 bytes: give 32 characters of ASCII text or 64 hexadecimal digits; the configured text gives "
                + bytes.Length + " bytes.", nameof(keyText));
        }
        Configure(bytes);
    }

    /// <summary>Forget the key (tests, and a restart with other build information).</summary>
    public static void ClearKey() => _secretKey = null;

    /// <summary>Build the 256-entry table of the reflected CRC with polynomial <paramref name="ploy"/>.</summary>
    public static uint[] CreateCrc32Table(uint ploy)
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = ((c & 1) != 0 ? ploy : 0) ^ (c >> 1);
            }
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// CRC of <paramref name="bytes"/>[<paramref name="start"/>] up to, not including,
    /// <paramref name="bytes"/>[<paramref name="len"/>] (an end index, not a count), continuing from
    /// <paramref name="crcInit"/>. Returns <paramref name="crcInit"/> when start is at or past len.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The range goes past the array.</exception>
    public static uint CalcCrc32(byte[] bytes, int len, uint crcInit = 0, int start = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (start >= len)
        {
            return crcInit;
        }
        if (start < 0 || len > bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(len), "The CRC range " + start + ".." + len + " lies outside the array of " + bytes.Length + " bytes.");
        }
        return CalcCrc32(bytes.AsSpan(start, len - start), crcInit);
    }

    /// <summary>CRC of <paramref name="data"/>, continuing from <paramref name="crcInit"/>.</summary>
    public static uint CalcCrc32(ReadOnlySpan<byte> data, uint crcInit = 0)
    {
        if (data.Length < LibraryThreshold)
        {
            return TableCrc(data, crcInit);
        }
        // The library computes the inverted form: lib = ~R(~0, data), with R the raw register update.
        // R is affine in the register, R(c, d) = R(0, d) ^ Z(c, n) with Z(c, n) = R(c, n zero bytes),
        // so R(c, d) = ~lib ^ Z(~0, n) ^ Z(c, n) = ~lib ^ Z(c ^ ~0, n). Z is one multiplication by
        // x^(8n) mod P, which keeps the library's vectorised speed for this CRC's semantics.
        var lib = System.IO.Hashing.Crc32.HashToUInt32(data);
        return ~lib ^ Gf2Crc.ShiftZeros(~crcInit, data.Length);
    }

    internal static uint TableCrc(ReadOnlySpan<byte> data, uint c)
    {
        var table = Crc32Table;
        foreach (var b in data)
        {
            c = table[(b ^ c) & 0xFF] ^ (c >> 8);
        }
        return c;
    }

    /// <summary>Apply the cipher in place (same as <see cref="Encrypt"/>): the first 32 bytes, or the whole array when <paramref name="onlyHead"/> is false.</summary>
    public static byte[] Decrypt(byte[] bytes, bool onlyHead = true) => Transform(bytes, onlyHead);

    /// <summary>Apply the cipher in place (same as <see cref="Decrypt"/>): the first 32 bytes, or the whole array when <paramref name="onlyHead"/> is false.</summary>
    public static byte[] Encrypt(byte[] bytes, bool onlyHead = true) => Transform(bytes, onlyHead);

    private static byte[] Transform(byte[] bytes, bool onlyHead)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var key = SecretKey;
        var count = onlyHead ? Math.Min(bytes.Length, KeyLength) : bytes.Length;
        var span = bytes.AsSpan(0, count);
        var i = 0;
        if (Vector.IsHardwareAccelerated && KeyLength % Vector<byte>.Count == 0)
        {
            // The key repeats every 32 bytes, so whole key blocks XOR as vectors.
            Span<Vector<byte>> keyVectors = stackalloc Vector<byte>[KeyLength / Vector<byte>.Count];
            for (var v = 0; v < keyVectors.Length; v++)
            {
                keyVectors[v] = new Vector<byte>(key, v * Vector<byte>.Count);
            }
            for (; i + KeyLength <= count; i += KeyLength)
            {
                var block = MemoryMarshal.Cast<byte, Vector<byte>>(span.Slice(i, KeyLength));
                for (var v = 0; v < block.Length; v++)
                {
                    block[v] ^= keyVectors[v];
                }
            }
        }
        for (; i < count; i++)
        {
            span[i] ^= key[i % KeyLength];
        }
        return bytes;
    }

    private static bool IsHex(string text)
    {
        foreach (var ch in text)
        {
            if (!char.IsAsciiHexDigit(ch))
            {
                return false;
            }
        }
        return true;
    }
}
