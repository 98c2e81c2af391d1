using System.Collections;
using Base;
using Engine;

namespace ZU;

/// <summary>
/// Owns every asset bundle the game loads from content files: the manifests of the version list,
/// the map from bundle names to hashed files, loads of bundles with their dependencies (at once or
/// across frames, with a guard against loading one bundle twice), files that failed, and unloads.
/// The asset, scene and preload operations build on it. Main thread only.
/// </summary>
public sealed partial class ResourceManager : SingletonComponent<ResourceManager>, IResourceManager
{
    /// <summary>Loaded bundles by bundle name (path without hash).</summary>
    public readonly Dictionary<string, AssetBundle> loadedAssetDict = new(StringComparer.Ordinal);

    /// <summary>Bundles whose asynchronous load is in flight, by bundle name.</summary>
    public readonly Dictionary<string, AssetBundleCreateRequest> loadingAssetDict = new(StringComparer.Ordinal);

    /// <summary>Full file paths whose load failed once; not tried again until <see cref="Free"/>.</summary>
    public readonly HashSet<string> missingAb = new(StringComparer.Ordinal);

    /// <summary>From the version list: bundle name without hash to entry path with hash.</summary>
    public Dictionary<string, string> abHashMap { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The manifests of the version list, keyed 0, 1, 2, ... in list order.</summary>
    public Dictionary<int, ZuManifest> ManifestMap { get; set; } = [];

    /// <summary>The active manifest: the last one loaded by <see cref="LoadManifest"/>.</summary>
    public ZuManifest? assetBundleManifest;

    private readonly List<IEnumerator> asyncQueue = [];
    private Logger logger = LogMgr.Get("ResourceMgr");

    /// <summary>Tells whether a bundle, by name without hash, is part of the packaged content.</summary>
    public static Func<string, bool>? CheckPackageAb { get; set; }

    /// <summary>Attach under the application root and take the logger.</summary>
    public void Init(SceneObject parent)
    {
        Transform.SetParent(parent.Transform, false);
        logger = LogMgr.Get("ResourceMgr");
    }

    /// <summary>Release everything: rules, bundles, routines, queued work and the failure memory.</summary>
    public void Free()
    {
        DebugLine("[ResourceManager] Free");
        packRuleFunc = null;
        CheckPackageAb = null;
        UnloadAssetBundles(true, true);
        asyncQueue.Clear();
        missingAb.Clear();
        LogGlobal.Debug("[ResourceManager] Free");
        Transform.SetParent(null, false);
    }

    /// <summary>Set the packaged-content test used by <see cref="GetNoExistAbWithDep"/>.</summary>
    public void SetCheckPackageAb(Func<string, bool>? func) => CheckPackageAb = func;

    // Extra diagnostic lines follow the configuration store's switch and the logger's category
    // filter; callers test this first so a silent line costs no text building on the load path.
    private bool DebugOn => ZutConfig.Instance.OpenDebugInfo && logger.IsEnable();

    private void DebugLine(string text)
    {
        if (DebugOn) { logger.Debug(text); }
    }

    /// <summary>The bundle name of a bundle path: the path without its hash.</summary>
    public static string GetAbName(string abPath) => ResourceInfo.GetNameWithoutHash(abPath);

    /// <summary>Where a bundle file is: the save directory if the file is there, else the packaged data.</summary>
    /// <remarks>
    /// A listed path that could leave these folders (rooted, "..") is refused with a warning and locates nothing.
    /// Whether the save directory holds the file comes from <see cref="SavedFiles"/>, not from a probe per bundle.
    /// </remarks>
    private static string LocateFile(string abPath)
    {
        if (!SafePath.IsSafeRelative(abPath))
        {
            SafePath.Join(ResourceConfig.SaveDataPath, abPath);
            return "";
        }
        return Path.Join(SavedFiles.Contains(abPath) ? ResourceConfig.SaveDataPath : ResourceConfig.AppDataPath, abPath);
    }

    private ZuManifest? SelectManifest(int manifestKey) =>
        ManifestMap.TryGetValue(manifestKey, out var m) ? m : assetBundleManifest;
}
