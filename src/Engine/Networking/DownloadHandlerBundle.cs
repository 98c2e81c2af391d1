namespace Engine.Networking;

/// <summary>
/// The body of a bundle request: kept in memory as bytes that the resource layer opens as an asset bundle.
/// It is its own kind so that callers can tell a bundle download from a plain one.
/// </summary>
public sealed class DownloadHandlerBundle : DownloadHandlerBuffer
{
    /// <summary>Bundles are binary; there is no text form.</summary>
    public override string? Text => null;
}
