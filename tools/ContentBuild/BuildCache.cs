using System.IO.Hashing;
using System.Text;
using Engine;
using Engine.Bundles;

namespace ContentBuild;

// Classes rather than structs: collections of them share the framework's precompiled code for references.

/// <summary>An input file as the last build saw it; <see cref="Recent"/> when its time was too close to that build to trust.</summary>
internal sealed record InputStamp(long Size, long Ticks, Hash128 Hash, bool Recent);

/// <summary>An output file as the last build left it (size and modification time).</summary>
internal sealed record OutputStamp(long Size, long Ticks);

/// <summary>A packed asset of the last build: where the pack rule put it and what other assets may refer to in it.</summary>
internal sealed record AssetRecord(string Rel, string Name, string Raw, string Bundle, AssetKind Kind, string[] SubAssets, AssetRef[] Refs);

/// <summary>A reference from an asset to another (its path, lower case) and, optionally, one of its sub-assets.</summary>
internal sealed record AssetRef(string Path, string? Sub);

/// <summary>A bundle of the last build: its members (project paths), its file and what the manifest and the lists say of it.</summary>
internal sealed record BundleRecord(string Name, string[] Members, Hash128 Hash, string[] Dependencies, string HashedPath,
    int Size, uint Crc, string Sha256, int Assets, int Scripts);

/// <summary>
/// What the last successful build into an output folder was made of, so that the next one redoes
/// only what changed: the settings fingerprint, every input file's size, time and content hash,
/// every asset's bundle and references, every bundle's members and file, the copied files' hashes
/// and the stamps of every output file. Binary, ending in an XXH128 of the rest; a file that does
/// not read back whole, was written by another format or for other settings is not used.
/// </summary>
internal sealed class BuildCache
{
    private static readonly byte[] Magic = "KELCBC1\n"u8.ToArray();

    public Hash128 Settings { get; init; }
    public long BuildTime { get; set; }
    public byte[] PublicKey { get; set; } = [];
    public Dictionary<string, InputStamp> Inputs { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AssetRecord> Assets { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, BundleRecord> Bundles { get; } = new(StringComparer.Ordinal);
    /// <summary>Copied file (project path) to the SHA-256 of its bytes.</summary>
    public Dictionary<string, string> Copies { get; } = new(StringComparer.Ordinal);
    /// <summary>Output files, "p/" + path in the packaged folder or "r/" + path in the release folder.</summary>
    public Dictionary<string, OutputStamp> Outputs { get; } = new(StringComparer.Ordinal);

    /// <summary>The cache for <paramref name="settings"/>, or null with the reason when there is none to use.</summary>
    public static BuildCache? TryLoad(string file, Hash128 settings, out string reason)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            reason = "no build cache yet";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "the build cache cannot be read (" + e.Message + ")";
            return null;
        }
        if (bytes.Length < Magic.Length + 16 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)
            || Hash128.Compute(bytes.AsSpan(0, bytes.Length - 16)) != Hash128.FromBytes(bytes.AsSpan(bytes.Length - 16)))
        {
            reason = "the build cache is damaged or of another format";
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, bytes.Length - 16 - Magic.Length), Encoding.UTF8);
            var c = new BuildCache { Settings = ReadHash(r) };
            if (c.Settings != settings)
            {
                reason = "the settings, pack rules, keys, output folders or the tool changed";
                return null;
            }
            c.BuildTime = r.ReadInt64();
            c.PublicKey = r.ReadBytes(r.ReadInt32());
            for (var n = r.ReadInt32(); n > 0; n--)
            {
                c.Inputs.Add(r.ReadString(), new InputStamp(r.ReadInt64(), r.ReadInt64(), ReadHash(r), r.ReadBoolean()));
            }
            for (var n = r.ReadInt32(); n > 0; n--)
            {
                var a = new AssetRecord(r.ReadString(), r.ReadString(), r.ReadString(), r.ReadString(), (AssetKind)r.ReadByte(), Strings(r),
                    Refs(r));
                c.Assets.Add(a.Rel, a);
            }
            for (var n = r.ReadInt32(); n > 0; n--)
            {
                var b = new BundleRecord(r.ReadString(), Strings(r), ReadHash(r), Strings(r), r.ReadString(), r.ReadInt32(), r.ReadUInt32(), r.ReadString(), r.ReadInt32(), r.ReadInt32());
                c.Bundles.Add(b.Name, b);
            }
            for (var n = r.ReadInt32(); n > 0; n--) { c.Copies.Add(r.ReadString(), r.ReadString()); }
            for (var n = r.ReadInt32(); n > 0; n--) { c.Outputs.Add(r.ReadString(), new OutputStamp(r.ReadInt64(), r.ReadInt64())); }
            if (r.BaseStream.Position != r.BaseStream.Length) { throw new InvalidDataException(); }
            reason = "";
            return c;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException or IOException or FormatException)
        {
            reason = "the build cache is damaged or of another format";
            return null;
        }
    }

    /// <summary>Writes the cache beside its final name first, so a reader never meets half of it.</summary>
    public void Save(string file)
    {
        var ms = new MemoryStream();
        ms.Write(Magic);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true))
        {
            WriteHash(w, Settings);
            w.Write(BuildTime);
            w.Write(PublicKey.Length);
            w.Write(PublicKey);
            w.Write(Inputs.Count);
            foreach (var (rel, s) in Inputs)
            {
                w.Write(rel);
                w.Write(s.Size);
                w.Write(s.Ticks);
                WriteHash(w, s.Hash);
                w.Write(s.Recent);
            }
            w.Write(Assets.Count);
            foreach (var a in Assets.Values)
            {
                w.Write(a.Rel);
                w.Write(a.Name);
                w.Write(a.Raw);
                w.Write(a.Bundle);
                w.Write((byte)a.Kind);
                WriteStrings(w, a.SubAssets);
                w.Write(a.Refs.Length);
                foreach (var (path, sub) in a.Refs)
                {
                    w.Write(path);
                    w.Write(sub != null);
                    if (sub != null) { w.Write(sub); }
                }
            }
            w.Write(Bundles.Count);
            foreach (var b in Bundles.Values)
            {
                w.Write(b.Name);
                WriteStrings(w, b.Members);
                WriteHash(w, b.Hash);
                WriteStrings(w, b.Dependencies);
                w.Write(b.HashedPath);
                w.Write(b.Size);
                w.Write(b.Crc);
                w.Write(b.Sha256);
                w.Write(b.Assets);
                w.Write(b.Scripts);
            }
            w.Write(Copies.Count);
            foreach (var (rel, sha) in Copies)
            {
                w.Write(rel);
                w.Write(sha);
            }
            w.Write(Outputs.Count);
            foreach (var (path, s) in Outputs)
            {
                w.Write(path);
                w.Write(s.Size);
                w.Write(s.Ticks);
            }
        }
        var check = new byte[16];
        Hash128.Compute(ms.GetBuffer().AsSpan(0, (int)ms.Length)).WriteTo(check);
        ms.Write(check);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var temp = file + ".new";
        File.WriteAllBytes(temp, ms.ToArray());
        File.Move(temp, file, true);
    }

    /// <summary>The stamp of a file on disk, or null when it is not there.</summary>
    public static OutputStamp? Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? new OutputStamp(info.Length, info.LastWriteTimeUtc.Ticks) : null;
    }

    /// <summary>A fingerprint of everything that is the same for every file of a build.</summary>
    public static Hash128 Fingerprint(IEnumerable<byte[]> parts)
    {
        var h = new XxHash128();
        Span<byte> len = stackalloc byte[4];
        foreach (var p in parts)
        {
            // Length-prefixed, so two different lists of parts never hash the same bytes.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(len, p.Length);
            h.Append(len);
            h.Append(p);
        }
        var v = h.GetCurrentHashAsUInt128();
        return new Hash128((ulong)(v >> 64), (ulong)v);
    }

    private static Hash128 ReadHash(BinaryReader r) => new(r.ReadUInt64(), r.ReadUInt64());

    private static void WriteHash(BinaryWriter w, Hash128 h)
    {
        w.Write(h.High);
        w.Write(h.Low);
    }

    private static AssetRef[] Refs(BinaryReader r)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > r.BaseStream.Length) { throw new InvalidDataException(); }
        var a = new AssetRef[n];
        for (var i = 0; i < n; i++) { a[i] = new AssetRef(r.ReadString(), r.ReadBoolean() ? r.ReadString() : null); }
        return a;
    }

    private static string[] Strings(BinaryReader r)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > r.BaseStream.Length) { throw new InvalidDataException(); }
        var a = new string[n];
        for (var i = 0; i < n; i++) { a[i] = r.ReadString(); }
        return a;
    }

    private static void WriteStrings(BinaryWriter w, string[] s)
    {
        w.Write(s.Length);
        foreach (var x in s) { w.Write(x); }
    }
}
