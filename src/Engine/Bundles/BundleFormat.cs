namespace Engine.Bundles;

/// <summary>
/// Constants of the engine's asset bundle file format. Every bundle file starts with
/// <see cref="Signature"/>; readers that look for bundles (the resource manager, the update
/// side, the content build) use this one constant.
/// </summary>
public static class BundleFormat
{
    /// <summary>The 7-byte ASCII signature at the start of every bundle file.</summary>
    public const string Signature = "KELBNDL";

    /// <summary>The signature as bytes.</summary>
    public static ReadOnlySpan<byte> SignatureBytes => "KELBNDL"u8;
}
