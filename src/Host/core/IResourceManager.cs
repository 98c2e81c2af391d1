namespace ZU;

/// <summary>The resource manager as the narrow interfaces see it.</summary>
public interface IResourceManager : IManager
{
    /// <summary>Load an asset by its path now; null when it cannot be loaded.</summary>
    T? Load<T>(string asset) where T : class;

    /// <summary>Load the bundle manifest(s) named by the version list.</summary>
    void LoadManifest();

    /// <summary>Load an asset across frames; <paramref name="onFinish"/> runs on the main thread with the asset or null.</summary>
    void LoadAsync<T>(string asset, Action<T?> onFinish) where T : class;
}
