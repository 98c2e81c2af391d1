using Engine.Bundles;

namespace Engine;

public sealed partial class AssetBundle
{
    /// <summary>The objects made from one asset: the main object first, then its sub-assets.</summary>
    private sealed class LoadedAsset(object[] objects, string[] names)
    {
        public readonly object[] Objects = objects;
        public readonly string[] Names = names;
    }

    /// <summary>Loads the main object of an asset; null when the bundle has no such asset.</summary>
    public object? LoadAsset(string name) => LoadAsset(name, null);

    /// <summary>Loads the first object of an asset (main object, then sub-assets) that is of <paramref name="type"/>; any object when <paramref name="type"/> is null.</summary>
    public object? LoadAsset(string name, Type? type)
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
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads an asset with its sub-assets, filtered by type (all when null); empty when the asset is missing.</summary>
    public object[] LoadAssetWithSubAssets(string name, Type? type = null)
    {
        var a = Get(name);
        return a == null ? [] : Filter(a.Objects, type);
    }

    /// <summary>Typed <see cref="LoadAssetWithSubAssets(string, Type)"/>.</summary>
    public T[] LoadAssetWithSubAssets<T>(string name) where T : class => [.. LoadAssetWithSubAssets(name, typeof(T)).Cast<T>()];

    /// <summary>Loads every asset of the bundle (scenes excluded) with their sub-assets, filtered by type.</summary>
    public object[] LoadAllAssets(Type? type = null)
    {
        var all = new List<object>();
        foreach (var e in _file.Entries)
        {
            if (e.Kind == AssetKind.Scene) { continue; }
            if (Get(e.Name) is { } a) { all.AddRange(Filter(a.Objects, type)); }
        }
        return [.. all];
    }

    /// <summary>Asynchronous <see cref="LoadAsset(string, Type)"/>; decoding happens on the main thread when the request is first polled.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null) => new(() => LoadAsset(name, type) is { } o ? [o] : []);

    /// <summary>Asynchronous <see cref="LoadAssetWithSubAssets(string, Type)"/>.</summary>
    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type? type = null) => new(() => LoadAssetWithSubAssets(name, type));

    /// <summary>Asynchronous <see cref="LoadAllAssets(Type)"/>.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null) => new(() => LoadAllAssets(type));

    /// <summary>The name of an object loaded from a bundle (sub-assets carry their own names).</summary>
    public static string? NameOf(object o) => o switch
    {
        TextAsset t => t.name,
        AssetBundleManifest m => m.name,
        _ => NamedObjects.TryGetValue(o, out var n) ? n : null,
    };

    // Names of loaded objects whose own types have no name the bundle layer can see.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, string> NamedObjects = new();

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the objects loaded from it
    /// are destroyed as well; without, they stay usable and the bundle only forgets them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) { return; }
        _unloaded = true;
        if (Open.TryGetValue(name, out var b) && ReferenceEquals(b, this)) { Open.Remove(name); }
        if (unloadAllLoadedObjects && DestroyObject is { } destroy)
        {
            foreach (var a in _loaded.Values)
            {
                foreach (var o in a.Objects) { destroy(o); }
            }
        }
        _loaded.Clear();
        BundleUnloaded?.Invoke(this);
    }

    private static object[] Filter(object[] objects, Type? type)
    {
        if (type == null) { return (object[])objects.Clone(); }
        var n = 0;
        foreach (var o in objects) { if (type.IsInstanceOfType(o)) { n++; } }
        var r = new object[n];
        n = 0;
        foreach (var o in objects) { if (type.IsInstanceOfType(o)) { r[n++] = o; } }
        return r;
    }

    private LoadedAsset? Get(string assetName)
    {
        if (_unloaded) { return null; }
        if (_loaded.TryGetValue(assetName, out var a)) { return a; }
        if (!_file.TryGet(assetName, out var e) || e.Kind == AssetKind.Scene) { return null; }
        try
        {
            a = Decode(e);
        }
        catch (BundleFormatException ex)
        {
            Debug.LogError($"[AssetBundle] {name}: asset {e.Name} is damaged ({ex.Message})");
            return null;
        }
        for (var i = 0; i < a.Objects.Length; i++) { NamedObjects.AddOrUpdate(a.Objects[i], a.Names[i]); }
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
                return new LoadedAsset([new TextAsset(e.Name, payload.ToArray())], [e.Name]);
            case AssetKind.Manifest:
                return new LoadedAsset([new AssetBundleManifest(AssetCodec.DecodeManifest(payload))], [e.Name]);
            default:
                {
                    var (objects, names) = AssetObjects.Create(this, e, payload);
                    return new LoadedAsset(objects, names);
                }
        }
    }
}
