using Engine.Bundles;

namespace Engine;

/// <summary>
/// An open asset bundle. Opening reads and checks the whole file (signature, length, checksum,
/// table of contents); assets are decoded on first load and cached, so loading an asset twice
/// gives the same object. Main thread only, except the file read and parse of the async opens.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    // Bundles open at the moment, by bundle name: a second open of the same bundle is refused,
    // as two copies would hand out two sets of objects for the same assets.
    private static readonly Dictionary<string, AssetBundle> Open = new(StringComparer.Ordinal);

    private readonly BundleFile _file;
    private readonly Dictionary<string, LoadedAsset> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private bool _unloaded;

    private AssetBundle(BundleFile file)
    {
        _file = file;
        Name = file.BundleName;
    }

    /// <summary>True when the bundle holds scenes (and no other assets).</summary>
    public bool isStreamedSceneAssetBundle => _file.Entries.Count > 0 && _file.Entries.All(e => e.Kind == AssetKind.Scene);

    /// <summary>True once <see cref="Unload"/> ran.</summary>
    public bool IsUnloaded => _unloaded;

    // ---- opening ---------------------------------------------------------------------------

    /// <summary>Opens a bundle file synchronously; logs an error and answers null when it is missing, damaged, or already open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] data;
        try { data = ReadFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Unable to open archive file: {path} ({e.Message})");
            return null;
        }
        return OpenParsed(path, data);
    }

    /// <summary>Opens a bundle from bytes (kept, not copied); logs an error and answers null when they are not a valid bundle or it is already open.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary) => OpenParsed("memory", binary);

    /// <summary>Starts opening a bundle file: the read and the checks run on a worker; the bundle appears when the request is done.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        new(path, Task.Run(() => BundleFile.Parse(ReadFile(path))));

    /// <summary>Starts opening a bundle from bytes (kept, not copied).</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary) =>
        new("memory", Task.Run(() => BundleFile.Parse(binary)));

    /// <summary>Every open bundle.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => [.. Open.Values];

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in Open.Values.ToArray()) { b.Unload(unloadAllObjects); }
    }

    private static byte[] ReadFile(string path)
    {
        using var handle = System.IO.File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var len = RandomAccess.GetLength(handle);
        if (len > BundleFormat.MaxBundleSize) { throw new BundleFormatException("file too large to be a bundle"); }
        var data = GC.AllocateUninitializedArray<byte>((int)len);
        var read = 0;
        while (read < data.Length)
        {
            var n = RandomAccess.Read(handle, data.AsSpan(read), read);
            if (n == 0) { throw new BundleFormatException("the file shrank while it was read"); }
            read += n;
        }
        return data;
    }

    private static AssetBundle? OpenParsed(string source, byte[] data)
    {
        BundleFile file;
        try { file = BundleFile.Parse(data); }
        catch (BundleFormatException e)
        {
            Debug.LogError($"Unable to open archive file: {source} ({e.Message})");
            return null;
        }
        return Register(source, file);
    }

    internal static AssetBundle? Register(string source, BundleFile file)
    {
        if (Open.ContainsKey(file.BundleName))
        {
            Debug.LogError($"The AssetBundle '{source}' can't be loaded because another AssetBundle with the same files is already loaded.");
            return null;
        }
        var b = new AssetBundle(file);
        Open.Add(file.BundleName, b);
        if (file.HasScenes) { BundleScenes.Register(); }
        return b;
    }

    internal BundleFile File => _file;

    // ---- queries ---------------------------------------------------------------------------

    /// <summary>True when the bundle holds an asset of that name (names are compared without regard to case).</summary>
    public bool Contains(string name) => !_unloaded && _file.TryGet(name, out _);

    /// <summary>Every asset name, in stored order.</summary>
    public string[] GetAllAssetNames() => _file.Entries.Where(e => e.Kind != AssetKind.Scene).Select(e => e.Name).ToArray();

    /// <summary>The asset paths of the scenes in the bundle.</summary>
    public string[] GetAllScenePaths() => _file.Entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();

    public override string ToString() => Name;
}
