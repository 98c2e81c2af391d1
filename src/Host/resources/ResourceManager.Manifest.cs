using Engine;

namespace ZU;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Reload the name map and the manifests from the saved version list, or from the packaged
    /// one when none is saved; the manifest with the highest key becomes active.
    /// </summary>
    public void LoadManifest()
    {
        abHashMap.Clear();
        ManifestMap.Clear();
        // A new list is when saved content changes hands: the save folder is listed afresh.
        SavedFiles.Refresh();
        var key = GetManifest(ResourceConfig.Join(ResourceConfig.SaveDataPath, ResourceConfig.VersionFileName));
        assetBundleManifest = key >= 0 && ManifestMap.TryGetValue(key, out var m) ? m : null;
    }

    /// <summary>Loads the name map and every manifest of the version list at <paramref name="verPath"/> (or the packaged list); answers the last key stored, or -1.</summary>
    public int GetManifest(string verPath)
    {
        string[] lines;
        if (File.Exists(verPath)) { lines = VersionList.ReadLines(verPath) ?? []; }
        else { lines = VersionList.SplitLines(App.Instance.ReadAsset(ResourceConfig.VersionFileName) ?? ""); }
        var last = -1;
        var target = ResourceConfig.TargetName;
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) { continue; }
            var bar = line.IndexOf('|');
            var abPath = bar >= 0 ? line[..bar] : line;
            var name = GetAbName(abPath);
            if (!abHashMap.TryAdd(name, abPath)) { DebugLine("Same abName is already add :" + name + "\n" + abPath); }
            if (!line.StartsWith(target, StringComparison.OrdinalIgnoreCase)) { continue; }
            ResourceInfo info;
            try { info = new ResourceInfo(line); }
            catch (FormatException) { continue; }
            DebugLine("[ResourceManager] LoadManifest : " + info.FullName);
            // An entry the path check refuses (it was warned about) names no manifest at all.
            var saved = SafePath.Join(ResourceConfig.SaveDataPath, info.FullName);
            if (saved == null) { continue; }
            string file;
            if (File.Exists(saved)) { file = saved; }
            else if (info.FullName.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) { file = info.FullName; }
            else { file = SafePath.Join(ResourceConfig.AppDataPath, info.FullName) ?? info.FullName; }
            var key = ManifestMap.Count;
            var manifest = DoLoadManifest(file, key);
            if (manifest != null)
            {
                ManifestMap[key] = manifest;
                last = key;
            }
        }
        return last;
    }

    /// <summary>Loads one manifest file: a JSON manifest, or a bundle holding the asset "AssetBundleManifest".</summary>
    public ZuManifest? DoLoadManifest(string savePath, int key)
    {
        if (savePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            // A relative path names packaged data, never a file under the working directory.
            var text = Path.IsPathRooted(savePath) && File.Exists(savePath) ? File.ReadAllText(savePath) : App.Instance.ReadAsset(savePath);
            if (text == null) { return null; }
            try { return new ZuManifest(text); }
            catch (FormatException e)
            {
                Debug.LogError("[ResourceManager] LoadManifest Read AssetBundleManifest Fail: " + savePath + " (" + e.Message + ")");
                return null;
            }
        }
        var ab = SavedBundles.Open(savePath);
        if (ab == null)
        {
            Debug.LogError("[ResourceManager] LoadManifest Read AssetBundle Fail: " + savePath);
            return null;
        }
        var manifest = ab.LoadAsset<AssetBundleManifest>(Engine.Bundles.BundleFormat.ManifestAssetName);
        if (manifest == null)
        {
            Debug.LogError("[ResourceManager] LoadManifest Read AssetBundleManifest Fail: " + savePath);
            ab.Unload(true);
            return null;
        }
        ab.Unload(false);
        return new ZuManifest(manifest);
    }

    /// <summary>Drops the saved version list and restarts, so the packaged list applies; false when there is none.</summary>
    public bool FixVer()
    {
        var path = ResourceConfig.Join(ResourceConfig.SaveDataPath, ResourceConfig.VersionFileName);
        if (!File.Exists(path))
        {
            logger.Debug("Saved Version is not exists.");
            return false;
        }
        File.Delete(path);
        SavedFiles.Changed(path);
        App.Instance.Restart();
        return true;
    }
}
