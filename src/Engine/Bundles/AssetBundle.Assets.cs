using Engine.Bundles;

namespace Engine;

public sealed partial class AssetBundle
{
    /// <summary>The objects made from one asset: the main object first, then its sub-assets.</summary>
    private readonly HashSet<string> _decoding = new(StringComparer.OrdinalIgnoreCase);

    private sealed class LoadedAsset(EngineObject[] objects)
    {
        public readonly EngineObject[] Objects = objects;
    }

    /// <summary>Loads the main object of an asset; null when the bundle has no such asset.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, null);

    /// <summary>Loads the first object of an asset (main object, then sub-assets) that is of <paramref name="type"/>; any object when <paramref name="type"/> is null.</summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        var a = Get(name);
        if (a == null) { return null; }
        if (type == null) { return a.Objects[0]; }
        foreach (var o in a.Objects)
        {
            if (type.IsInstanceOfType(o)) { return o; }
        }
        return null;
    }

    /// <summary>Typed <see cref="LoadAsset(string, Type)"/>.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads an asset with its sub-assets, filtered by type (all when null); empty when the asset is missing.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type? type = null)
    {
        var a = Get(name);
        return a == null ? [] : Filter(a.Objects, type);
    }

    /// <summary>Typed <see cref="LoadAssetWithSubAssets(string, Type)"/>.</summary>
    public T[] LoadAssetWithSubAssets<T>(string name) where T : EngineObject => [.. LoadAssetWithSubAssets(name, typeof(T)).Cast<T>()];

    /// <summary>Loads every asset of the bundle (scenes excluded) with their sub-assets, filtered by type.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        var all = new List<EngineObject>();
        foreach (var e in _file.Entries)
        {
            if (e.Kind == AssetKind.Scene) { continue; }
            if (Get(e.Name) is { } a) { all.AddRange(Filter(a.Objects, type)); }
        }
        return [.. all];
    }

    /// <summary>Asynchronous <see cref="LoadAsset(string, Type)"/>. Decoding is quick and main-thread work, so the request is done at once; a routine yielding it resumes next frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null) => new(LoadAsset(name, type) is { } o ? [o] : []);

    /// <summary>Asynchronous <see cref="LoadAssetWithSubAssets(string, Type)"/>.</summary>
    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type? type = null) => new(LoadAssetWithSubAssets(name, type));

    /// <summary>Asynchronous <see cref="LoadAllAssets(Type)"/>.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null) => new(LoadAllAssets(type));

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the objects loaded from it
    /// are destroyed as well; without, they stay usable and the bundle only forgets them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) { return; }
        _unloaded = true;
        if (Open.TryGetValue(Name, out var b) && ReferenceEquals(b, this)) { Open.Remove(Name); }
        if (unloadAllLoadedObjects)
        {
            foreach (var a in _loaded.Values)
            {
                foreach (var o in a.Objects) { DestroyImmediate(o); }
            }
        }
        _loaded.Clear();
    }

    private static EngineObject[] Filter(EngineObject[] objects, Type? type)
    {
        if (type == null) { return (EngineObject[])objects.Clone(); }
        var n = 0;
        foreach (var o in objects) { if (type.IsInstanceOfType(o)) { n++; } }
        var r = new EngineObject[n];
        n = 0;
        foreach (var o in objects) { if (type.IsInstanceOfType(o)) { r[n++] = o; } }
        return r;
    }

    private LoadedAsset? Get(string assetName)
    {
        if (_unloaded) { return null; }
        if (_loaded.TryGetValue(assetName, out var a)) { return a; }
        if (!_file.TryGet(assetName, out var e) || e.Kind == AssetKind.Scene) { return null; }
        // A template that refers to itself would otherwise decode forever.
        if (!_decoding.Add(e.Name))
        {
            Debug.LogWarning($"[AssetBundle] {Name}: asset {e.Name} refers to itself");
            return null;
        }
        try
        {
            a = Decode(e);
        }
        catch (BundleFormatException ex)
        {
            Debug.LogError($"[AssetBundle] {Name}: asset {e.Name} is damaged ({ex.Message})");
            return null;
        }
        finally { _decoding.Remove(e.Name); }
        _loaded[assetName] = a;
        return a;
    }

    private LoadedAsset Decode(BundleFile.Entry e)
    {
        var payload = _file.Payload(e);
        switch (e.Kind)
        {
            case AssetKind.Text:
            case AssetKind.Bytes:
                // Sounds travel as bytes (older readers load them as such); asked for as a clip, they decode.
                if (e.Kind == AssetKind.Bytes && AudioClip.IsAudioFile(e.Name) && AudioClip.Decode(e.Name, payload) is { } sound)
                {
                    return new LoadedAsset([new TextAsset(e.Name, payload.ToArray()), sound]);
                }
                return new LoadedAsset([new TextAsset(e.Name, payload.ToArray())]);
            case AssetKind.Manifest:
                return new LoadedAsset([new AssetBundleManifest(AssetCodec.DecodeManifest(payload))]);
            default:
                return new LoadedAsset(AssetObjects.Create(this, e, payload));
        }
    }

    /// <summary>
    /// Resolves an asset reference of a template or scene: this bundle first, then every other open
    /// bundle (a bundle's dependencies are open before its assets load). Null, with a warning, when absent.
    /// </summary>
    internal EngineObject? FindAsset(string path, string? subAsset, Type type)
    {
        foreach (var ab in Open.Values.Where(b => !ReferenceEquals(b, this)).Prepend(this))
        {
            if (!ab.Contains(path)) { continue; }
            if (subAsset == null) { return ab.LoadAsset(path, type); }
            foreach (var o in ab.LoadAssetWithSubAssets(path, type))
            {
                if (string.Equals(o.Name, subAsset, StringComparison.OrdinalIgnoreCase)) { return o; }
            }
        }
        Debug.LogWarning($"[AssetBundle] {Name}: the referenced asset {path}{(subAsset != null ? "!" + subAsset : "")} is in no open bundle");
        return null;
    }
}
