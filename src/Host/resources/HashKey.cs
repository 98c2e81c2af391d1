using System.Text;

namespace ZU;

/// <summary>
/// Stable hash keys of texts. Language files carry keys made by <see cref="GetKey(string)"/>, so
/// <see cref="CalcHashCode"/> must stay bit for bit as it is.
/// </summary>
public static class HashKey
{
    /// <summary>Digits of <see cref="GetHashHex"/>.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public const string num2char = "0123456789abcdefghijklmnopqrstuvwxyz";

    /// <summary>The 91 symbols of <see cref="UintToString"/>, in digit order.</summary>
    public static readonly string[] codeList = BuildCodeList();

    /// <summary>The table of the most-significant-bit-first CRC-32 with polynomial 0x04C11DB7.</summary>
    public static readonly uint[] crcTable = BuildCrcTable();

    private static readonly char[] CodeChars = string.Concat(codeList).ToCharArray();

    /// <summary>The fixed 32-bit hash of <paramref name="text"/> (over its UTF-16 code units); allocates nothing.</summary>
    public static int CalcHashCode(string? text)
    {
        var chars = (text ?? "").AsSpan();
        var length = chars.Length;
        var a = 352654597; // (5381 << 16) + 5381
        var b = a;
        var unit = 0;
        while (length > 0)
        {
            a = unchecked(((a << 5) + a + (a >> 27)) ^ Word(chars, unit));
            if (length >= 3)
            {
                b = unchecked(((b << 5) + b + (b >> 27)) ^ Word(chars, unit + 2));
            }
            var before = length;
            length -= 4;
            unit += 4;
            if (before < 3)
            {
                break;
            }
        }
        return unchecked(a + b * 1566083941);
    }

    // The little-endian 32-bit word of code units i and i+1; units past the end read as 0.
    private static int Word(ReadOnlySpan<char> chars, int i)
    {
        uint lo = i < chars.Length ? chars[i] : 0u;
        uint hi = i + 1 < chars.Length ? chars[i + 1] : 0u;
        return unchecked((int)(lo | (hi << 16)));
    }

    /// <summary><see cref="CalcHashCode"/> in base <paramref name="n"/> (2 to 36), "-" first when negative; 0 gives "".</summary>
    public static string GetHashHex(string? text, int n)
    {
        if (n < 2 || n > 36)
        {
            throw new ArgumentOutOfRangeException(nameof(n), "The base must be between 2 and 36.");
        }
        long value = CalcHashCode(text);
        if (value == 0)
        {
            return "";
        }
        Span<char> buffer = stackalloc char[34];
        var pos = buffer.Length;
        var magnitude = Math.Abs(value);
        while (magnitude > 0)
        {
            buffer[--pos] = num2char[(int)(magnitude % n)];
            magnitude /= n;
        }
        if (value < 0)
        {
            buffer[--pos] = '-';
        }
        return new string(buffer[pos..]);
    }

    /// <summary>The base-36 hash text of <paramref name="text"/>.</summary>
    public static string GenNewHash(string? text) => GetHashHex(text, 36);

    /// <summary>The localisation key of <paramref name="text"/>.</summary>
    public static string GetKey(string? text) => GenNewHash(text);

    /// <summary>A new map from key to text for <paramref name="textList"/>; on a collision the first text stays and an error is logged.</summary>
    public static Dictionary<string, string> GenNewHashDic(IEnumerable<string> textList)
    {
        var dic = new Dictionary<string, string>(StringComparer.Ordinal);
        GetKey(dic, textList);
        return dic;
    }

    /// <summary>A new map from key to text for <paramref name="textList"/>.</summary>
    public static Dictionary<string, string> GetKey(IEnumerable<string> textList) => GenNewHashDic(textList);

    /// <summary>Add key to text for every text of <paramref name="textList"/> to <paramref name="dic"/>; on a collision the first text stays and an error is logged.</summary>
    public static void GetKey(IDictionary<string, string> dic, IEnumerable<string> textList)
    {
        ArgumentNullException.ThrowIfNull(dic);
        ArgumentNullException.ThrowIfNull(textList);
        foreach (var text in textList)
        {
            var key = GetKey(text);
            if (!dic.TryGetValue(key, out var existing))
            {
                dic.Add(key, text);
            }
            else if (!string.Equals(existing, text, StringComparison.Ordinal))
            {
                Engine.Debug.LogError("哈希Key冲突：{" + "True" + ", " + text + "}");
            }
        }
    }

    /// <summary>The runtime's own string hash (not stable across runtimes; nothing stored depends on it).</summary>
    public static uint GetKeyUint(string? text) => unchecked((uint)(text ?? "").GetHashCode());

    /// <summary>The base-91 text of the MPEG-2 CRC-32 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string GetKeyCrc32(string? text) => UintToString(GetCRC32(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>CRC-32/MPEG-2: most significant bit first, polynomial 0x04C11DB7, start 0xFFFFFFFF, no final inversion.</summary>
    public static uint GetCRC32(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return GetCRC32((ReadOnlySpan<byte>)bytes);
    }

    /// <inheritdoc cref="GetCRC32(byte[])"/>
    public static uint GetCRC32(ReadOnlySpan<byte> bytes)
    {
        var table = crcTable;
        var value = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            value = table[(value >> 24) ^ b] ^ (value << 8);
        }
        return value;
    }

    /// <summary><paramref name="value"/> in base 91 with the symbols of <see cref="codeList"/>; 0 gives "".</summary>
    public static string UintToString(uint value)
    {
        Span<char> buffer = stackalloc char[8];
        var pos = buffer.Length;
        while (value > 0)
        {
            buffer[--pos] = CodeChars[(int)(value % 91)];
            value /= 91;
        }
        return new string(buffer[pos..]);
    }

    private static string[] BuildCodeList()
    {
        var list = new List<string>(91);
        for (var c = 'a'; c <= 'z'; c++) { list.Add(c.ToString()); }
        for (var c = 'A'; c <= 'Z'; c++) { list.Add(c.ToString()); }
        for (var c = '0'; c <= '9'; c++) { list.Add(c.ToString()); }
        foreach (var c in "_~!@#$%^&()[]{}<>*+-=;:'.,?|/") { list.Add(c.ToString()); }
        return list.ToArray();
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n << 24;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 0x80000000) != 0 ? (c << 1) ^ 0x04C11DB7 : c << 1;
            }
            table[n] = c;
        }
        return table;
    }
}
