namespace Engine.Bundles;

/// <summary>A bundle (or an asset inside one) is damaged or not a bundle at all.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}
