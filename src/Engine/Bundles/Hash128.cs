using System.Buffers.Binary;
using System.Globalization;

namespace Engine;

/// <summary>A 128-bit hash (bundle content hashes). The text form is 32 lower-case hex digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    /// <summary>True when any bit is set.</summary>
    public bool IsValid => High != 0 || Low != 0;

    /// <summary>The hash of <paramref name="data"/> (XXH128).</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        var h = System.IO.Hashing.XxHash128.HashToUInt128(data);
        return new Hash128((ulong)(h >> 64), (ulong)h);
    }

    public static Hash128 FromBytes(ReadOnlySpan<byte> b) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(b), BinaryPrimitives.ReadUInt64BigEndian(b[8..]));

    public void WriteTo(Span<byte> b)
    {
        BinaryPrimitives.WriteUInt64BigEndian(b, High);
        BinaryPrimitives.WriteUInt64BigEndian(b[8..], Low);
    }

    /// <summary>Parses the 32-digit text form; false for anything else.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is not { Length: 32 }) { return false; }
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hi)
            || !ulong.TryParse(text.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var lo)) { return false; }
        hash = new Hash128(hi, lo);
        return true;
    }

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
