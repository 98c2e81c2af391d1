using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Bundles;
using ZU;

namespace TestKit.Host;

/// <summary>
/// A host started from a clean slate (<c>ZU.HostState.Reset</c>) with its save folder and packaged
/// data folder in a temporary directory, optionally the cipher key, and writers for what the content
/// build lays out there: enciphered script bundles, released bundles with their manifest, version
/// lists. Dispose resets the host again and removes the folders.
/// </summary>
public sealed class ContentSandbox : IDisposable
{
    /// <summary>The payload cipher key the sandbox configures.</summary>
    public static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray();

    private readonly TempDir _dir;

    /// <param name="cipherKey">Configure <see cref="Key"/> (script bundles need it).</param>
    public ContentSandbox(string prefix = "kel-host-", bool cipherKey = true)
    {
        HostState.Reset();
        _dir = new TempDir(prefix);
        SaveDir = _dir.File("save");
        PackagedDir = _dir.File("packaged");
        Directory.CreateDirectory(SaveDir);
        Directory.CreateDirectory(PlatformDir);
        Application.persistentDataPath = SaveDir;
        Application.streamingAssetsPath = PackagedDir;
        if (cipherKey)
        {
            Encryption.Configure(Key);
        }
    }

    /// <summary>The temporary directory holding both folders.</summary>
    public string Root => _dir.Path;

    public string SaveDir { get; }

    public string PackagedDir { get; }

    /// <summary>The platform folder of the packaged data (where the packaged version list lies).</summary>
    public string PlatformDir => Path.Combine(PackagedDir, ResourceConfig.TargetName);

    /// <summary>Listed path (with hash) of each bundle name <see cref="WriteRelease"/> wrote.</summary>
    public Dictionary<string, string> Paths { get; } = new(StringComparer.Ordinal);

    /// <summary>The path of <paramref name="relative"/> inside the temporary directory.</summary>
    public string File(string relative) => _dir.File(relative);

    /// <summary>Writes a script bundle file holding enciphered chunks; <paramref name="scripts"/> maps script paths inside the bundle (game/Main.lua) to Lua text.</summary>
    public string WriteScriptBundle(string root, string listedPath, params (string Path, string Lua)[] scripts)
    {
        var b = new BundleBuilder(ResourceInfo.GetNameWithoutHash(listedPath));
        foreach (var (p, lua) in scripts)
        {
            b.AddBytes(ScriptPaths.AssetName(p), Encipher(lua));
        }
        return Write(root, listedPath, b.Build());
    }

    /// <summary>Builds bundles (name, direct dependencies, contents) into <paramref name="root"/>, with the manifest and the version list, hashed names as the content build gives them.</summary>
    public void WriteRelease(string root, params (string Name, string[] Deps, Action<BundleBuilder> Fill)[] bundles)
    {
        var manifest = new ManifestData();
        var lines = new StringBuilder("1.0.0\n");
        foreach (var (name, deps, fill) in bundles)
        {
            var b = new BundleBuilder(name);
            fill(b);
            var bytes = b.Build();
            var hash = Hash128.Compute(bytes);
            var path = name[..^3] + "_" + hash.ToString()[..8] + ".ab";
            Paths[name] = path;
            Write(root, path, bytes);
            manifest.Bundles.Add(new ManifestEntry(name, hash, deps));
            lines.Append(path).Append("|x|").Append(bytes.Length).Append('\n');
        }
        var m = new BundleBuilder("windows").AddManifest(manifest).Build();
        var mpath = "windows_" + Hash128.Compute(m).ToString()[..8] + ".ab";
        Write(root, mpath, m);
        lines.Append(mpath).Append("|x|").Append(m.Length).Append('\n');
        Write(root, ResourceConfig.VersionFileName, Encoding.UTF8.GetBytes(lines.ToString()));
    }

    /// <summary>A script enciphered as script bundles hold it.</summary>
    public static byte[] Encipher(string lua) => Encryption.Encrypt(Encoding.UTF8.GetBytes(lua), false);

    /// <summary>A version list text (version 1.0.0) naming the given bundle files.</summary>
    public static string VersionList(params string[] entries) =>
        "1.0.0\n" + string.Concat(entries.Select(e => e + "|0|100\n"));

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="rel"/> under <paramref name="root"/>, making the folders; answers the file's path.</summary>
    public static string Write(string root, string rel, byte[] bytes)
    {
        var p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>Adds the release public key of <paramref name="key"/> to the packaged "buildInfo.json" (made when missing), as the content build does.</summary>
    public void PackageReleaseKey(ECDsa key)
    {
        var file = Path.Combine(PlatformDir, ResourceConfig.BuildInfoFileName);
        var info = System.IO.File.Exists(file) ? (JsonObject)JsonNode.Parse(System.IO.File.ReadAllText(file))! : [];
        info[ReleaseManifest.BuildInfoKey] = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        System.IO.File.WriteAllText(file, info.ToJsonString());
    }

    /// <summary>
    /// Signs the files under <paramref name="root"/> as one release, as the content build does:
    /// "release.json" (every file but the manifest and signature, with the version of its
    /// "version.txt") and "release.sig". A file whose path is in <paramref name="hashesOf"/> is
    /// listed with the size and SHA-256 of those bytes instead (a release as the server copy gives it).
    /// </summary>
    public static void SignRelease(string root, ECDsa key, IReadOnlyDictionary<string, byte[]>? hashesOf = null)
    {
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(r => r is not ReleaseManifest.FileName and not ReleaseManifest.SignatureFileName && !r.EndsWith(".new", StringComparison.Ordinal))
            .Select(r =>
            {
                var bytes = hashesOf != null && hashesOf.TryGetValue(r, out var b) ? b : System.IO.File.ReadAllBytes(Path.Combine(root, r));
                return new ReleaseFile(r, bytes.Length, ReleaseManifest.Sha256Hex(bytes));
            })
            .ToList();
        var version = System.IO.File.ReadAllLines(Path.Combine(root, ResourceConfig.VersionFileName))[0].Trim();
        var manifest = ReleaseManifest.Write(version, DateTimeOffset.UnixEpoch, files);
        System.IO.File.WriteAllBytes(Path.Combine(root, ReleaseManifest.FileName), manifest);
        System.IO.File.WriteAllText(Path.Combine(root, ReleaseManifest.SignatureFileName), Convert.ToBase64String(ReleaseManifest.Sign(manifest, key)) + "\n");
    }

    /// <summary>A new P-256 release key.</summary>
    public static ECDsa NewReleaseKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        try
        {
            HostState.Reset();
        }
        finally
        {
            _dir.Dispose();
        }
    }
}
