using System.Collections;
using Engine;

namespace ZU;

public sealed partial class ResourceManager
{
    // Internal for the host reset (core/HostState.cs).
    internal static Func<string, string>? packRuleFunc;

    /// <summary>Install the function from asset path to bundle path used when a load names no bundle (shared by all instances).</summary>
    public void SetPackRule(Func<string, string>? func)
    {
        packRuleFunc = func;
        _assetCache.Clear();
    }

    // Answers of synchronous loads, so that asking again for a loaded asset is one map lookup. An
    // entry is used only while its bundle is open and the object alive; unloads and a new pack rule
    // clear the map, so a later request takes the full road again (and reloads what is gone).
    private readonly record struct Remembered(string AbPath, Type? Type, int ManifestKey, AssetBundle Bundle, EngineObject Asset);

    private readonly Dictionary<string, Remembered> _assetCache = new(StringComparer.Ordinal);

    private static string PackPath(string asset) => packRuleFunc?.Invoke(asset) ?? "";

    // ---- synchronous ----------------------------------------------------------------------

    /// <summary>Synchronous load of any object; the bundle comes from the pack rule.</summary>
    public EngineObject? Load(string asset) => Load(asset, "", null, 0);

    /// <summary>Typed synchronous load; the bundle comes from the pack rule. Backslashes in the path become slashes.</summary>
    public T? Load<T>(string asset) where T : class => Load(asset.Replace('\\', '/'), "", typeof(T), 0) as T;

    /// <summary>Synchronous load from the bundle <paramref name="abName"/>; a null type means any object.</summary>
    public EngineObject? Load(string asset, string? abName, Type? type) => Load(asset, abName, type, 0);

    /// <summary>Synchronous load of any object with an explicit manifest key.</summary>
    public EngineObject? Load(string asset, string? abPath, int manifestKey) => Load(asset, abPath, null, manifestKey);

    /// <summary>
    /// Synchronous load: the lower-cased asset path from the bundle (pack rule when none is given).
    /// "path!name" names the sub-asset called name (any case) of the asset at path.
    /// </summary>
    public EngineObject? Load(string asset, string? abPath, Type? type, int manifestKey)
    {
        abPath ??= "";
        if (TryRemembered(asset, abPath, type, manifestKey, out var known)) { return known; }
        var found = LoadUncached(asset, abPath, type, manifestKey, out var bundle);
        Remember(asset, abPath, type, manifestKey, bundle, found);
        return found;
    }

    private bool TryRemembered(string asset, string abPath, Type? type, int manifestKey, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out EngineObject? found)
    {
        if (_assetCache.TryGetValue(asset, out var hit) && hit.Type == type && hit.ManifestKey == manifestKey
            && string.Equals(hit.AbPath, abPath, StringComparison.Ordinal) && !hit.Bundle.IsUnloaded && EngineObject.IsAlive(hit.Asset))
        {
            found = hit.Asset;
            return true;
        }
        found = null;
        return false;
    }

    private void Remember(string asset, string abPath, Type? type, int manifestKey, AssetBundle? bundle, EngineObject? found)
    {
        if (found != null && bundle != null && !bundle.IsUnloaded) { _assetCache[asset] = new Remembered(abPath, type, manifestKey, bundle, found); }
    }

    private EngineObject? LoadUncached(string asset, string? abPath, Type? type, int manifestKey, out AssetBundle? ab)
    {
        asset = asset.ToLowerInvariant();
        if (string.IsNullOrEmpty(abPath)) { abPath = PackPath(asset); }
        ab = LoadAb(abPath, manifestKey);
        if (ab == null) { return null; }
        var bang = asset.IndexOf('!');
        if (bang >= 0 && FindSub(ab.LoadAssetWithSubAssets(asset[..bang], type), asset[(bang + 1)..]) is { } sub) { return sub; }
        return ab.LoadAsset(asset, type);
    }

    private static EngineObject? FindSub(EngineObject[] all, string subName)
    {
        foreach (var o in all)
        {
            if (string.Equals(o.Name, subName, StringComparison.OrdinalIgnoreCase)) { return o; }
        }
        return null;
    }

    // ---- asynchronous ---------------------------------------------------------------------

    /// <summary>Asynchronous load of any object; the bundle comes from the pack rule. <paramref name="onFinish"/> gets the object or null, once.</summary>
    public void LoadAsync(string asset, Action<object?> onFinish) => LoadAsync(asset, "", null, o => onFinish(o), 0);

    /// <summary>Typed asynchronous load; the bundle comes from the pack rule.</summary>
    public void LoadAsync<T>(string asset, Action<T?> onFinish) where T : class =>
        LoadAsync(asset.Replace('\\', '/'), "", typeof(T), o => onFinish(o as T), 0);

    /// <summary>Asynchronous load as a frame routine of the manager; <paramref name="onFinish"/> gets the object or null, on the main thread.</summary>
    /// <remarks>An asset already loaded and remembered is handed over at once, before this returns.</remarks>
    public void LoadAsync(string asset, string? abPath, Type? type, Action<EngineObject?>? onFinish, int manifestKey = 0)
    {
        abPath ??= "";
        if (TryRemembered(asset, abPath, type, manifestKey, out var known))
        {
            onFinish?.Invoke(known);
            return;
        }
        var given = asset;
        var givenPath = abPath;
        StartRoutine(LoadAssetRoutine(asset, abPath, type, (ab, o) =>
        {
            Remember(given, givenPath, type, manifestKey, ab, o);
            onFinish?.Invoke(o);
        }, manifestKey));
    }

    private IEnumerator LoadAssetRoutine(string asset, string? abPath, Type? type, Action<AssetBundle?, EngineObject?> onFinish, int manifestKey)
    {
        asset = asset.ToLowerInvariant();
        if (string.IsNullOrEmpty(abPath)) { abPath = PackPath(asset); }
        abPath = ResolvePath(abPath);
        var name = GetAbName(abPath);
        yield return LoadAbAsync(abPath, manifestKey, null, name);
        if (!loadedAssetDict.TryGetValue(name, out var ab))
        {
            onFinish(null, null);
            yield break;
        }
        var bang = asset.IndexOf('!');
        if (bang >= 0)
        {
            var subs = ab.LoadAssetWithSubAssetsAsync(asset[..bang], type);
            yield return subs;
            if (FindSub(subs.allAssets, asset[(bang + 1)..]) is { } sub)
            {
                onFinish(ab, sub);
                yield break;
            }
        }
        var req = ab.LoadAssetAsync(asset, type);
        yield return req;
        onFinish(ab, req.asset);
    }

    // ---- scenes ---------------------------------------------------------------------------

    /// <summary>
    /// Synchronous scene load from a bundle; 0 when its bundle does not load, else the scene's handle
    /// (its hash code; 1 while a load requested inside a frame has not yet happened).
    /// </summary>
    public int LoadScene(string asset, string? abPath, bool isAdditive = false, int manifestKey = 0)
    {
        var sceneName = Path.GetFileNameWithoutExtension(asset);
        if (string.IsNullOrEmpty(abPath)) { abPath = PackPath(asset); }
        abPath = ResolvePath(abPath);
        LoadAb(abPath, manifestKey);
        if (!loadedAssetDict.ContainsKey(GetAbName(abPath)))
        {
            Debug.LogWarning(string.Format("[ResMgr] syn abPath nil : {0} \n [{1}]", asset, abPath));
            return 0;
        }
        if (!SceneManager.CanLoad(sceneName))
        {
            Debug.LogWarning(string.Format("[ResMgr] syn scene nil : {0} is not in [{1}]", asset, abPath));
            return 0;
        }
        SceneManager.LoadScene(sceneName, isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        return SceneManager.GetSceneByName(sceneName)?.GetHashCode() ?? 1;
    }

    /// <summary>Asynchronous scene load from a bundle; <paramref name="onFinish"/> gets the scene (null when the bundle or the scene does not load).</summary>
    public void LoadSceneAsync(string asset, string? abPath, Action<Scene?>? onFinish, bool isAdditive = false, int manifestKey = 0)
    {
        var sceneName = Path.GetFileNameWithoutExtension(asset);
        if (string.IsNullOrEmpty(abPath)) { abPath = PackPath(asset); }
        abPath = ResolvePath(abPath);
        var name = GetAbName(abPath);
        StartRoutine(LoadAbAsync(abPath, manifestKey, () =>
        {
            if (!loadedAssetDict.ContainsKey(name))
            {
                Debug.LogWarning(string.Format("[ResMgr] abPath nil : {0} \n [{1}]", asset, abPath));
                onFinish?.Invoke(default);
                return;
            }
            var op = SceneManager.LoadSceneAsync(sceneName, isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
            if (op == null)
            {
                onFinish?.Invoke(null);
                return;
            }
            if (onFinish != null) { op.completed += _ => onFinish(SceneManager.GetSceneByName(sceneName)); }
        }, name));
    }

    /// <summary>Start unloading the scene with that build index; bundles stay loaded.</summary>
    public void UnloadScene(int sceneBuildIndex, Action? onFinish)
    {
        var scene = SceneManager.GetSceneByBuildIndex(sceneBuildIndex);
        var op = scene != null ? SceneManager.UnloadSceneAsync(scene) : null;
        if (onFinish != null && op != null) { op.completed += _ => onFinish(); }
    }

    /// <summary>Start unloading the scene of that name; bundles stay loaded.</summary>
    public void UnloadSceneByName(string name, Action? onFinish)
    {
        var op = SceneManager.UnloadSceneAsync(name);
        if (onFinish != null && op != null) { op.completed += _ => onFinish(); }
    }

    // ---- preload and queue ----------------------------------------------------------------

    /// <summary>Start <see cref="PreloadAsync"/> as a frame routine of the manager.</summary>
    public void Preload(string? preloadNames, Action? onFinish) => StartRoutine(PreloadAsync(preloadNames, onFinish));

    /// <summary>Routine: load the ";"-separated bundles (paths with hash) one after another, skipping empty parts, then call <paramref name="onFinish"/>.</summary>
    public IEnumerator PreloadAsync(string? preloadNames, Action? onFinish)
    {
        if (string.IsNullOrEmpty(preloadNames))
        {
            onFinish?.Invoke();
            yield break;
        }
        foreach (var part in preloadNames.Split(';'))
        {
            if (part.Length == 0) { continue; }
            if (DebugOn) { DebugLine("Preload AssetBundle " + part); }
            yield return LoadAssetBundle(part);
        }
        onFinish?.Invoke();
    }

    /// <summary>Routine: <see cref="LoadAbAsync"/> of one bundle with the first manifest.</summary>
    public IEnumerator LoadAssetBundle(string abPath) => LoadAbAsync(abPath, 0, null, null);

    /// <summary>Synchronous <see cref="LoadAb"/> of one bundle, then <paramref name="finish"/> when given.</summary>
    public void LoadAssetBundle(string abPath, Action? finish)
    {
        LoadAb(abPath, 0, null);
        finish?.Invoke();
    }

    /// <summary>Append a routine to the queue; queued routines run one after another.</summary>
    public void AddAsyncQueue(IEnumerator itor)
    {
        asyncQueue.Add(itor);
        if (asyncQueue.Count == 1) { StartRoutine(RunQueue()); }
    }

    private IEnumerator RunQueue()
    {
        // Routines run inline at start; waiting a frame lets every routine queued in this frame line up first.
        yield return null;
        while (asyncQueue.Count > 0)
        {
            var next = asyncQueue[0];
            asyncQueue.RemoveAt(0);
            yield return next;
        }
    }

    /// <summary>Editor-only sub-asset lookup; the player has none.</summary>
    public EngineObject? LoadSubAssetInEditor(string asset) => null;
}
