using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace ZU;

/// <summary>One file of a signed release: its path in the version list, its saved size and SHA-256.</summary>
public sealed record ReleaseFile(string Path, long Size, string Sha256);

/// <summary>
/// The signed description of a server release ("release.json", signed by "release.sig"): the
/// resource version, the build time and every file of the release with the size and SHA-256 of the
/// bytes the client saves (a bundle without the 4-byte CRC header its server copy carries). The
/// signature is ECDSA P-256 over SHA-256 of the manifest's bytes, 64 bytes (r then s), saved as
/// one line of base64.
/// </summary>
public sealed class ReleaseManifest
{
    /// <summary>The manifest's file name beside "version.txt".</summary>
    public const string FileName = "release.json";

    /// <summary>The detached signature's file name beside "version.txt".</summary>
    public const string SignatureFileName = "release.sig";

    /// <summary>The member of "buildInfo.json" that holds the release public key (base64 SubjectPublicKeyInfo).</summary>
    public const string BuildInfoKey = "releaseKey";

    /// <summary>The largest manifest accepted; a server cannot stall a client with a padded one.</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>A P-256 signature in the fixed-size form: r and s, 32 bytes each.</summary>
    public const int SignatureBytes = 64;

    private readonly Dictionary<string, ReleaseFile> _byPath;

    private ReleaseManifest(string version, string buildTime, List<ReleaseFile> files)
    {
        Version = version;
        BuildTime = buildTime;
        Files = files;
        _byPath = new Dictionary<string, ReleaseFile>(StringComparer.Ordinal);
        foreach (var f in files) { _byPath.TryAdd(f.Path, f); }
    }

    public string Version { get; }

    /// <summary>UTC, "yyyy-MM-ddTHH:mm:ssZ".</summary>
    public string BuildTime { get; }

    public IReadOnlyList<ReleaseFile> Files { get; }

    /// <summary>The entry for <paramref name="path"/>, or null when the release does not name it.</summary>
    public ReleaseFile? Find(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>The manifest's bytes: files in ordinal path order, so the same release gives the same bytes.</summary>
    public static byte[] Write(string version, DateTimeOffset buildTime, IEnumerable<ReleaseFile> files)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("version", version);
            w.WriteString("buildTime", FormatTime(buildTime));
            w.WriteStartArray("files");
            foreach (var f in files.OrderBy(f => f.Path, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("path", f.Path);
                w.WriteNumber("size", f.Size);
                w.WriteString("sha256", f.Sha256);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public static string FormatTime(DateTimeOffset t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Reads a manifest; a malformed one ends in a <see cref="FormatException"/> saying what is wrong.</summary>
    public static ReleaseManifest Parse(byte[] bytes)
    {
        if (bytes.Length > MaxBytes) { throw new FormatException($"the release manifest is {bytes.Length} bytes, more than the {MaxBytes} accepted"); }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var version = root.GetProperty("version").GetString() ?? throw new FormatException("\"version\" is null");
            var time = root.GetProperty("buildTime").GetString() ?? "";
            var files = new List<ReleaseFile>();
            foreach (var f in root.GetProperty("files").EnumerateArray())
            {
                var path = f.GetProperty("path").GetString() ?? throw new FormatException("a file without a path");
                var sha = f.GetProperty("sha256").GetString() ?? "";
                if (sha.Length != 64 || !sha.All(char.IsAsciiHexDigitLower)) { throw new FormatException($"the SHA-256 of {path} is not 64 lower-case hex digits"); }
                files.Add(new ReleaseFile(path, f.GetProperty("size").GetInt64(), sha));
            }
            return new ReleaseManifest(version, time, files);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException("the release manifest is malformed: " + e.Message, e);
        }
    }

    /// <summary>Signs manifest bytes with a P-256 private key (64-byte r‖s).</summary>
    public static byte[] Sign(byte[] manifest, ECDsa key) =>
        key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>
    /// Null when <paramref name="signature"/> is a valid signature of <paramref name="manifest"/> by
    /// <paramref name="publicKey"/> (SubjectPublicKeyInfo bytes); otherwise what is wrong.
    /// </summary>
    public static string? CheckSignature(byte[] manifest, byte[]? signature, byte[] publicKey)
    {
        if (signature == null) { return "the release has no signature (" + SignatureFileName + ")"; }
        if (signature.Length != SignatureBytes) { return $"the signature {SignatureFileName} is {signature.Length} bytes, not {SignatureBytes}: it is truncated or not a release signature"; }
        using var key = ECDsa.Create();
        try { key.ImportSubjectPublicKeyInfo(publicKey, out _); }
        catch (CryptographicException) { return "the packaged release key is not a P-256 public key"; }
        if (key.KeySize != 256) { return "the packaged release key is not a P-256 public key"; }
        return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "the signature " + SignatureFileName + " does not match the release manifest: it was not made with this client's release key, or the manifest was changed";
    }

    /// <summary>Lower-case hex SHA-256 of a file, read in blocks so a large bundle does not sit in memory.</summary>
    public static string HashFile(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    /// <summary>Null when the file at <paramref name="file"/> has the size and SHA-256 the manifest gives <paramref name="path"/>; else what is wrong.</summary>
    public string? CheckFile(string path, string file)
    {
        var entry = Find(path);
        if (entry == null) { return path + " is not in the signed release manifest"; }
        var info = new FileInfo(file);
        if (!info.Exists) { return path + " is missing (" + file + ")"; }
        if (info.Length != entry.Size) { return $"{path} is {info.Length} bytes, the signed manifest says {entry.Size}"; }
        return HashFile(file) == entry.Sha256 ? null : path + " does not match its SHA-256 in the signed release manifest";
    }

    /// <summary>Below this many listed bytes <see cref="CheckFiles"/> hashes on the calling thread.</summary>
    private const long ParallelThreshold = 4 << 20;

    /// <summary>
    /// Checks many files at once (hashing is the cost, and it spreads over the cores); answers the
    /// index of the first file, in list order, that fails and why, or (-1, null) when all match. A
    /// set smaller than <see cref="ParallelThreshold"/> (the boot's few code files) is hashed on the
    /// calling thread: starting the parallel loop's workers costs a cold start more than hashing it.
    /// </summary>
    public (int Index, string? Problem) CheckFiles(IReadOnlyList<(string Path, string File)> files)
    {
        var problems = new string?[files.Count];
        long listed = 0;
        foreach (var (path, _) in files) { listed += Find(path)?.Size ?? 0; }
        if (listed < ParallelThreshold)
        {
            for (var i = 0; i < files.Count; i++) { problems[i] = CheckFile(files[i].Path, files[i].File); }
        }
        else
        {
            Parallel.For(0, files.Count, i => problems[i] = CheckFile(files[i].Path, files[i].File));
        }
        for (var i = 0; i < problems.Length; i++)
        {
            if (problems[i] != null) { return (i, problems[i]); }
        }
        return (-1, null);
    }

    /// <summary>Lower-case hex SHA-256 of bytes in memory.</summary>
    public static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
