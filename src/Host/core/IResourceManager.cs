namespace ZU;

/// <summary>What pools and other narrow clients ask of the resource manager.</summary>
public interface IResourceManager : IManager
{
    /// <summary>Load an asset synchronously; null when it cannot be loaded.</summary>
    T? Load<T>(string asset) where T : class;

    /// <summary>Load the bundle manifest.</summary>
    void LoadManifest();

    /// <summary>Load an asset across frames; <paramref name="onFinish"/> is called once with the asset or null, possibly before this returns.</summary>
    void LoadAsync(string asset, Action<object?> onFinish);
}
