using System.Buffers.Binary;

namespace Engine.Bundles;

/// <summary>
/// Writes a bundle file. Assets are stored in ordinal name order, so the same input always gives
/// the same bytes (the content build relies on that for reproducible releases).
/// </summary>
public sealed class BundleBuilder
{
    // Sorted when written: a plain dictionary of a class is precompiled with the framework, which a
    // short-lived writer (the content build) would otherwise pay for in compile time.
    private readonly Dictionary<string, Entry> _assets = new(StringComparer.Ordinal);

    private sealed record Entry(AssetKind Kind, byte[] Payload);

    /// <summary>Starts a bundle with the given bundle name (its path without hash, e.g. "game/res/ui.ab").</summary>
    public BundleBuilder(string bundleName) => BundleName = bundleName;

    public string BundleName { get; }

    public int Count => _assets.Count;

    /// <summary>Adds an asset with an already encoded payload. Asset names are stored in lower case; a name used twice is refused.</summary>
    public BundleBuilder Add(string assetName, AssetKind kind, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        var name = kind == AssetKind.Manifest ? assetName : assetName.ToLowerInvariant();
        if (!_assets.TryAdd(name, new Entry(kind, payload))) { throw new ArgumentException("asset added twice: " + name); }
        return this;
    }

    public BundleBuilder AddText(string name, string text) => Add(name, AssetKind.Text, AssetCodec.EncodeText(text));
    public BundleBuilder AddBytes(string name, byte[] bytes) => Add(name, AssetKind.Bytes, bytes);
    public BundleBuilder AddTexture(string name, TextureData t) => Add(name, AssetKind.Texture, AssetCodec.EncodeTexture(t));
    public BundleBuilder AddTemplate(string name, ObjectTreeData t) => Add(name, AssetKind.Template, AssetCodec.EncodeTree(t));
    public BundleBuilder AddScene(string name, ObjectTreeData t) => Add(name, AssetKind.Scene, AssetCodec.EncodeTree(t));
    public BundleBuilder AddFont(string name, FontData f) => Add(name, AssetKind.Font, AssetCodec.EncodeFont(f));
    public BundleBuilder AddShader(string name, ShaderData s) => Add(name, AssetKind.Shader, AssetCodec.EncodeShader(s));
    /// <summary>Adds the manifest asset "AssetBundleManifest".</summary>
    public BundleBuilder AddManifest(ManifestData m) => Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, AssetCodec.EncodeManifest(m));

    /// <summary>The bundle file's bytes.</summary>
    public byte[] Build()
    {
        var toc = new ByteWriter();
        toc.Str(BundleName);
        toc.Count(_assets.Count);
        var names = new string[_assets.Count];
        _assets.Keys.CopyTo(names, 0);
        Array.Sort(names, StringComparer.Ordinal);
        uint offset = 0;
        foreach (var name in names)
        {
            var (kind, payload) = _assets[name];
            toc.Str(name);
            toc.U8((byte)kind);
            toc.U32(offset);
            toc.U32((uint)payload.Length);
            offset = checked(offset + (uint)payload.Length);
        }
        var bodyLength = checked(toc.Length + (int)offset);
        var file = new byte[checked(BundleFormat.HeaderSize + bodyLength)];
        BundleFormat.SignatureBytes.CopyTo(file);
        file[7] = BundleFormat.Version;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)bodyLength);
        toc.Written.CopyTo(file.AsSpan(BundleFormat.HeaderSize));
        var pos = BundleFormat.HeaderSize + toc.Length;
        foreach (var name in names)
        {
            var payload = _assets[name].Payload;
            payload.CopyTo(file, pos);
            pos += payload.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), BundleFile.Checksum(file.AsSpan(BundleFormat.HeaderSize)));
        return file;
    }
}
