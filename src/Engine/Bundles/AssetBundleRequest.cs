namespace Engine;

/// <summary>An asynchronous asset load from an open bundle; yield it from a routine or read it once done.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly EngineObject[] _all;

    internal AssetBundleRequest(EngineObject[] all)
    {
        _all = all;
        Complete();
    }

    /// <summary>The loaded object (the first one), or null when the asset was not found.</summary>
    public EngineObject? asset => _all.Length > 0 ? _all[0] : null;

    /// <summary>Every loaded object (sub-asset and all-asset loads).</summary>
    public EngineObject[] allAssets => _all;
}
