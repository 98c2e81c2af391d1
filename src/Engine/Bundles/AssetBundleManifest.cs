namespace Engine;

using Engine.Bundles;

/// <summary>
/// The engine's bundle manifest: every bundle of a release, its direct and indirect dependencies
/// and its 128-bit content hash. Loaded from the asset "AssetBundleManifest" of a manifest bundle.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly string[] _names;
    private readonly Dictionary<string, int> _index;
    private readonly Hash128[] _hashes;
    private readonly string[][] _direct;
    private readonly string[]?[] _all;

    public AssetBundleManifest(ManifestData data)
    {
        var n = data.Bundles.Count;
        _names = new string[n];
        _hashes = new Hash128[n];
        _direct = new string[n][];
        _all = new string[n][];
        _index = new Dictionary<string, int>(n, StringComparer.Ordinal);
        Name = BundleFormat.ManifestAssetName;
        for (var i = 0; i < n; i++)
        {
            var b = data.Bundles[i];
            _names[i] = b.Name;
            _hashes[i] = b.Hash;
            _direct[i] = [.. b.Dependencies];
            _index[b.Name] = i;
        }
    }

    /// <summary>Every bundle name, sorted ordinally.</summary>
    public string[] GetAllAssetBundles()
    {
        var r = (string[])_names.Clone();
        Array.Sort(r, StringComparer.Ordinal);
        return r;
    }

    /// <summary>Direct dependencies of a bundle; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _index.TryGetValue(assetBundleName, out var i) ? (string[])_direct[i].Clone() : [];

    /// <summary>The same list as <see cref="GetDirectDependencies"/> without a copy: the manifest's own, read-only.</summary>
    public ReadOnlyMemory<string> DirectDependencies(string assetBundleName) =>
        _index.TryGetValue(assetBundleName, out var i) ? _direct[i] : ReadOnlyMemory<string>.Empty;

    /// <summary>
    /// Direct and indirect dependencies of a bundle, without the bundle itself, sorted ordinally
    /// (cycles end the walk). Empty for an unknown name. A new array on every call.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName) => [.. AllDependencies(assetBundleName).Span];

    /// <summary>
    /// The same list as <see cref="GetAllDependencies"/> without a copy: the manifest works the list
    /// out once per bundle and hands out that one, read-only.
    /// </summary>
    public ReadOnlyMemory<string> AllDependencies(string assetBundleName)
    {
        if (!_index.TryGetValue(assetBundleName, out var start)) { return ReadOnlyMemory<string>.Empty; }
        return _all[start] ??= Closure(start);
    }

    private string[] Closure(int start)
    {
        var seen = new HashSet<int> { start };
        var open = new Queue<int>();
        open.Enqueue(start);
        var result = new List<string>();
        while (open.Count > 0)
        {
            foreach (var d in _direct[open.Dequeue()])
            {
                if (_index.TryGetValue(d, out var di) && seen.Add(di))
                {
                    result.Add(d);
                    open.Enqueue(di);
                }
            }
        }
        result.Sort(StringComparer.Ordinal);
        return [.. result];
    }

    /// <summary>The content hash of a bundle; an invalid (zero) hash for an unknown name.</summary>
    public Hash128 GetAssetBundleHash(string assetBundleName) =>
        _index.TryGetValue(assetBundleName, out var i) ? _hashes[i] : default;
}
