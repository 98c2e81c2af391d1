using System.Collections;
using Engine;

namespace ZU;

public sealed partial class ResourceManager
{
    // Callers hand either a hashed entry path or, from a pack rule, the bundle name itself.
    private string ResolvePath(string abPath) => abHashMap.TryGetValue(abPath, out var hashed) ? hashed : abPath;

    /// <summary>Synchronous load of a bundle and its dependencies; the bundle, or null when it does not load (dependencies are then not touched).</summary>
    public AssetBundle? LoadAb(string abPath, int manifestKey = 0, string? abName = null)
    {
        abPath = ResolvePath(abPath);
        abName ??= GetAbName(abPath);
        if (!loadedAssetDict.ContainsKey(abName)) { DoLoadAb(abPath, abName); }
        if (!loadedAssetDict.TryGetValue(abName, out var ab)) { return null; }
        if (ClosureKnownLoaded(abName, manifestKey)) { return ab; }
        foreach (var (dep, depPath) in DependenciesToLoad(abName, manifestKey)) { DoLoadAb(depPath, dep); }
        NoteClosureLoaded(abName, manifestKey);
        return ab;
    }

    /// <summary>Synchronous load of one bundle file; the bundle or null.</summary>
    public AssetBundle? DoLoadAb(string abPath, string? abName = null)
    {
        abName ??= GetAbName(abPath);
        // The empty tests first: most loads find nothing in flight and nothing failed.
        if (loadingAssetDict.Count > 0 && loadingAssetDict.ContainsKey(abName))
        {
            Debug.LogError(string.Format("[ResourceManager] Can't Load Ab. It's already loading. \n {0}", abPath));
        }
        var fullPath = LocateFile(abPath);
        if (DebugOn) { DebugLine("[ResourceManager] DoLoadAb : " + fullPath); }
        if (missingAb.Count > 0 && missingAb.Contains(fullPath)) { return null; }
        Utilities.ShowABLoadTime(abPath, "");
        var ab = SavedBundles.Open(fullPath);
        Utilities.ShowABLoadTime(abPath, "DoLoadAb");
        if (ab != null)
        {
            AddLoaded(abName, ab);
        }
        else if (missingAb.Add(fullPath))
        {
            Debug.LogError("[ResourceManager] DoLoadAb Fail: " + abPath);
        }
        return ab;
    }

    /// <summary>Frame routine: load a bundle, then its dependencies one after another, then call <paramref name="onFinish"/> (also when the bundle did not load).</summary>
    public IEnumerator LoadAbAsync(string abPath, int manifestKey = 0, Action? onFinish = null, string? abName = null)
    {
        abPath = ResolvePath(abPath);
        abName ??= GetAbName(abPath);
        if (!loadedAssetDict.ContainsKey(abName)) { yield return DoLoadAbAsync(abPath, abName); }
        if (!loadedAssetDict.ContainsKey(abName))
        {
            onFinish?.Invoke();
            yield break;
        }
        if (!ClosureKnownLoaded(abName, manifestKey))
        {
            foreach (var (dep, depPath) in DependenciesToLoad(abName, manifestKey)) { yield return DoLoadAbAsync(depPath, dep); }
            NoteClosureLoaded(abName, manifestKey);
        }
        onFinish?.Invoke();
    }

    /// <summary>Frame routine: load one bundle file asynchronously; a request for a bundle already in flight waits for that load instead.</summary>
    public IEnumerator DoLoadAbAsync(string abPath, string? abName = null)
    {
        abName ??= GetAbName(abPath);
        if (loadingAssetDict.ContainsKey(abName))
        {
            while (loadingAssetDict.ContainsKey(abName)) { yield return null; }
            yield break;
        }
        var fullPath = LocateFile(abPath);
        if (DebugOn) { DebugLine("[ResourceManager] LoadAssetBundle : " + fullPath); }
        if (missingAb.Contains(fullPath)) { yield break; }
        Utilities.ShowABLoadTime(abPath, "");
        var request = AssetBundle.LoadFromFileAsync(fullPath);
        loadingAssetDict[abName] = request;
        yield return request;
        Utilities.ShowABLoadTime(abPath, "DoLoadAssetBundle");
        // An unload of everything with includeAsync took this load over; it unloads the bundle itself.
        if (!loadingAssetDict.TryGetValue(abName, out var current) || !ReferenceEquals(current, request)) { yield break; }
        loadingAssetDict.Remove(abName);
        var ab = request.assetBundle;
        if (ab != null)
        {
            AddLoaded(abName, ab);
        }
        else if (missingAb.Add(fullPath))
        {
            Debug.LogError("[ResourceManager] DoLoadAssetBundle Fail: " + abPath);
            SavedBundles.Failed(fullPath);
        }
    }

    /// <summary>The paths of a bundle and its dependencies that are not in the save directory and must still be fetched; null when none.</summary>
    public string[]? GetNoExistAbWithDep(string abPath, int manifestKey = 0)
    {
        var result = new List<string>();
        var manifest = SelectManifest(manifestKey);
        if (manifest != null)
        {
            foreach (var dep in manifest.GetAllDependencies(GetAbName(abPath)))
            {
                if (!abHashMap.TryGetValue(dep, out var path)) { continue; }
                // Without a packaged-content test every dependency counts as not packaged.
                if (CheckPackageAb?.Invoke(dep) == true) { continue; }
                if (!SavedFileExists(path)) { result.Add(path); }
            }
        }
        if (!SavedFileExists(abPath)) { result.Add(abPath); }
        return result.Count == 0 ? null : [.. result];
    }

    // Asked of the disk, since it decides what gets fetched; the answer also corrects the saved-file set.
    private static bool SavedFileExists(string path) => SafePath.Join(ResourceConfig.SaveDataPath, path) is { } p && SavedFiles.Exists(p);

    /// <summary>Unload one bundle by name (its dependencies stay).</summary>
    public void UnloadAssetBundleFile(string abName, bool unloadAllLoadedObjects)
    {
        if (DebugOn) { DebugLine("[UnloadAssetBundleFile] " + abName); }
        _assetCache.Clear();
        ForgetClosures();
        if (loadedAssetDict.Remove(abName, out var ab)) { ab.Unload(unloadAllLoadedObjects); }
    }

    /// <summary>
    /// Unload every bundle and forget the name map and manifests. With <paramref name="includeAsync"/>
    /// the loads in flight are unloaded as they complete and every routine of the manager stops
    /// without calling its callback.
    /// </summary>
    public void UnloadAssetBundles(bool unloadAllLoadedObjects, bool includeAsync)
    {
        _assetCache.Clear();
        abHashMap.Clear();
        foreach (var m in ManifestMap.Values)
        {
            if (m.abManifest is { } engineManifest) { EngineObject.DestroyImmediate(engineManifest); }
        }
        ManifestMap.Clear();
        if (DebugOn) { DebugLine("[UnloadAssetBundles]AssetBundle Dictionary count " + loadedAssetDict.Count); }
        foreach (var (name, ab) in loadedAssetDict)
        {
            if (DebugOn) { DebugLine("[ResourceManager] Unload AssetBundle: " + name); }
            ab.Unload(unloadAllLoadedObjects);
        }
        loadedAssetDict.Clear();
        ForgetClosures();
        if (!includeAsync) { return; }
        foreach (var request in loadingAssetDict.Values)
        {
            request.completed += op => ((AssetBundleCreateRequest)op).assetBundle?.Unload(unloadAllLoadedObjects);
        }
        loadingAssetDict.Clear();
        StopAllRoutines();
    }
}
