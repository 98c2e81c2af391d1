namespace Engine.Bundles;

/// <summary>
/// Constants of the engine's asset bundle file format. Every bundle file starts with
/// <see cref="Signature"/>; readers that look for bundles (the resource manager, the update
/// side, the content build) use this one constant.
/// </summary>
/// <remarks>
/// Layout (all integers little-endian):
/// <code>
/// 0   signature "KELBNDL"              7 bytes
/// 7   format version                   u8
/// 8   body length                      u32  (bytes after the 16-byte header)
/// 12  body CRC-32                      u32  (IEEE, over the body)
/// 16  body:
///       bundle name                    str
///       asset count                    u32
///       per asset: name str, kind u8, offset u32, length u32   (offset into the data area)
///       data area                      the rest of the body
/// str = u16 byte count + UTF-8 bytes.
/// </code>
/// Payloads are decoded only when an asset is loaded; their layouts live in <see cref="AssetCodec"/>.
/// </remarks>
public static class BundleFormat
{
    /// <summary>The 7-byte ASCII signature at the start of every bundle file.</summary>
    public const string Signature = "KELBNDL";

    /// <summary>The signature as bytes.</summary>
    public static ReadOnlySpan<byte> SignatureBytes => "KELBNDL"u8;

    /// <summary>
    /// The format version this engine writes and reads. 2: shader payloads hold a list of named passes
    /// (1 held one vertex and one fragment source); older files are refused, the content build makes them anew.
    /// </summary>
    public const byte Version = 2;

    /// <summary>Size of the fixed header in bytes.</summary>
    public const int HeaderSize = 16;

    /// <summary>The name of the manifest asset inside a manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Largest bundle the reader accepts (bodies are addressed with 32-bit offsets).</summary>
    public const int MaxBundleSize = int.MaxValue - 64;

    /// <summary>True when <paramref name="data"/> starts with the signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) =>
        data.Length >= SignatureBytes.Length && data[..SignatureBytes.Length].SequenceEqual(SignatureBytes);
}
