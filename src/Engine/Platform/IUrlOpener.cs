namespace Engine;

/// <summary>Opens a web address in the platform's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Open <paramref name="url"/> (already checked to be an absolute http or https address).</summary>
    void Open(Uri url);
}
