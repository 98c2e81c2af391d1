namespace ZU;

/// <summary>
/// Arithmetic in GF(2)[x] modulo the reflected CRC-32 polynomial, used to move a CRC register across
/// a run of zero bytes in logarithmic time.
/// </summary>
internal static class Gf2Crc
{
    private const uint Poly = 0xEDB88320;

    // X2N[k] = x^(2^k) mod P in the reflected bit order (bit 31 is x^0).
    private static readonly uint[] X2N = BuildX2N();

    // Streams are checked in blocks of one size; remembering the last power saves the exponentiation.
    private sealed record PowerCache(long Bytes, uint Power);

    private static volatile PowerCache _last = new(0, 1u << 31);

    /// <summary>The register <paramref name="crc"/> after <paramref name="zeroBytes"/> zero bytes.</summary>
    public static uint ShiftZeros(uint crc, long zeroBytes)
    {
        if (crc == 0 || zeroBytes == 0)
        {
            return crc;
        }
        var cache = _last;
        if (cache.Bytes != zeroBytes)
        {
            cache = new PowerCache(zeroBytes, PowX8N(zeroBytes));
            _last = cache;
        }
        return MultMod(cache.Power, crc);
    }

    /// <summary>x^(8n) mod P.</summary>
    public static uint PowX8N(long n)
    {
        var p = 1u << 31; // x^0
        var k = 3; // 8 = 2^3
        while (n != 0)
        {
            if ((n & 1) != 0)
            {
                p = MultMod(X2N[k & 31], p);
            }
            n >>= 1;
            k++;
        }
        return p;
    }

    /// <summary>a × b mod P, both in reflected order.</summary>
    public static uint MultMod(uint a, uint b)
    {
        if (a == 0)
        {
            return 0;
        }
        var m = 1u << 31;
        uint p = 0;
        while (true)
        {
            if ((a & m) != 0)
            {
                p ^= b;
                if ((a & (m - 1)) == 0)
                {
                    break;
                }
            }
            m >>= 1;
            b = (b & 1) != 0 ? (b >> 1) ^ Poly : b >> 1;
        }
        return p;
    }

    private static uint[] BuildX2N()
    {
        var table = new uint[32];
        var p = 1u << 30; // x^1
        table[0] = p;
        for (var n = 1; n < 32; n++)
        {
            table[n] = p = MultMod(p, p);
        }
        return table;
    }
}
