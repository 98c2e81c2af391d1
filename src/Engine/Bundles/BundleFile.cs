using System.Buffers.Binary;

namespace Engine.Bundles;

/// <summary>
/// A parsed bundle: the header and table of contents checked, payloads left in place. Safe on
/// any input: a damaged or foreign file gives a <see cref="BundleFormatException"/>.
/// </summary>
public sealed class BundleFile
{
    /// <summary>One asset of the table of contents.</summary>
    public readonly record struct Entry(string Name, AssetKind Kind, int Offset, int Length);

    private readonly byte[] _data;
    private readonly int _dataStart;
    private readonly Dictionary<string, int> _index;

    private BundleFile(byte[] data, string name, Entry[] entries, Dictionary<string, int> index, int dataStart)
    {
        _data = data;
        BundleName = name;
        Entries = entries;
        HasScenes = Array.Exists(entries, e => e.Kind == AssetKind.Scene);
        _dataStart = dataStart;
        _index = index;
    }

    /// <summary>The bundle name written by the build.</summary>
    public string BundleName { get; }

    /// <summary>Assets in stored order.</summary>
    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>True when at least one asset is a scene.</summary>
    internal bool HasScenes { get; }

    /// <summary>CRC-32 (IEEE) used for the body checksum.</summary>
    public static uint Checksum(ReadOnlySpan<byte> body) => System.IO.Hashing.Crc32.HashToUInt32(body);

    /// <summary>Parses a whole bundle file. <paramref name="data"/> is kept (not copied); the caller must not change it.</summary>
    public static BundleFile Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var span = data.AsSpan();
        if (span.Length < BundleFormat.HeaderSize || !BundleFormat.HasSignature(span)) { throw new BundleFormatException("not an asset bundle (no bundle signature)"); }
        if (span[7] != BundleFormat.Version) { throw new BundleFormatException("unsupported bundle format version " + span[7]); }
        var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        if (bodyLength != (uint)(span.Length - BundleFormat.HeaderSize)) { throw new BundleFormatException("damaged bundle: the file is " + (span.Length < BundleFormat.HeaderSize + (long)bodyLength ? "truncated" : "longer than its header says")); }
        var body = span[BundleFormat.HeaderSize..];
        if (Checksum(body) != BinaryPrimitives.ReadUInt32LittleEndian(span[12..])) { throw new BundleFormatException("damaged bundle: checksum mismatch"); }

        var r = new ByteReader(body);
        var name = r.Str("bundle name");
        var count = r.Count(2 + 1 + 4 + 4, "asset count");
        var entries = new Entry[count];
        var index = new Dictionary<string, int>(count, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < count; i++)
        {
            var an = r.Str("asset name");
            var kind = (AssetKind)r.U8("asset kind");
            if (!Enum.IsDefined(kind)) { throw ByteReader.Damaged("unknown asset kind " + (byte)kind); }
            var off = r.U32("asset offset");
            var len = r.U32("asset length");
            if (!index.TryAdd(an, i)) { throw ByteReader.Damaged("asset listed twice: " + an); }
            entries[i] = new Entry(an, kind, (int)Math.Min(off, int.MaxValue), (int)Math.Min(len, int.MaxValue));
            if (off > int.MaxValue || len > int.MaxValue) { throw ByteReader.Damaged("asset " + an + " lies outside the bundle"); }
        }
        var dataStart = BundleFormat.HeaderSize + r.Position;
        var dataLength = r.Remaining;
        foreach (var e in entries)
        {
            if ((long)e.Offset + e.Length > dataLength) { throw ByteReader.Damaged("asset " + e.Name + " lies outside the bundle"); }
        }
        return new BundleFile(data, name, entries, index, dataStart);
    }

    /// <summary>Finds an asset by name, without regard to case.</summary>
    public bool TryGet(string name, out Entry entry)
    {
        if (_index.TryGetValue(name, out var i)) { entry = Entries[i]; return true; }
        entry = default;
        return false;
    }

    /// <summary>The payload bytes of an asset.</summary>
    public ReadOnlySpan<byte> Payload(in Entry e) => _data.AsSpan(_dataStart + e.Offset, e.Length);

    /// <summary>The payload bytes as a new array.</summary>
    internal byte[] PayloadArray(in Entry e) => Payload(e).ToArray();
}
