using System.Globalization;
using Base;
using Engine;
using Debug = Engine.Debug;

namespace ZU;

// Script bundles: the open ones by key, the map from keys to bundle files, and the boot script
// run straight from a bundle file.
public sealed partial class LuaManager
{
    /// <summary>Registers an open script bundle under <paramref name="abName"/>, unloading one registered before.</summary>
    public void AddScriptAb(string abName, AssetBundle? ab)
    {
        var had = loadedScriptAbDict.TryGetValue(abName, out var old);
        Debug.Log("[LuaMgr] script bundle " + abName + (had ? " opened again (the one open before is unloaded)" : " opened"));
        if (had)
        {
            if (old != null && !ReferenceEquals(old, ab)) { old.Unload(true); }
            loadedScriptAbDict.Remove(abName);
        }
        loadedScriptAbDict[abName] = ab;
    }

    /// <summary>The script bundle registered under <paramref name="abName"/>, or null.</summary>
    public AssetBundle? GetLoadedAb(string abName) => loadedScriptAbDict.TryGetValue(abName, out var ab) ? ab : null;

    /// <summary>Unloads and forgets the script bundle registered under <paramref name="abName"/>.</summary>
    public void Unload(string abName, bool unloadAllLoadedObjects)
    {
        if (!loadedScriptAbDict.TryGetValue(abName, out var ab))
        {
            // The message text is contract, misspelling included; keep it as it is.
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LuaMgr] Use Unlaod , ab not exists : {0}", abName));
            return;
        }
        LogGlobal.Debug("[LuaMgr] Unload : {0} , {1}", abName, ab);
        ab?.Unload(unloadAllLoadedObjects);
        loadedScriptAbDict.Remove(abName);
    }

    /// <summary>Maps a bundle key to its bundle file, replacing an earlier path.</summary>
    public void AddScriptPath(string abName, string abPath) => scriptPathDict[abName] = abPath;

    /// <summary>Forgets a bundle key; with <paramref name="release"/> also unloads the bundle open under it.</summary>
    public void RemoveScriptPath(string abName, bool release)
    {
        if (release && loadedScriptAbDict.TryGetValue(abName, out var ab))
        {
            ab?.Unload(true);
            loadedScriptAbDict.Remove(abName);
        }
        scriptPathDict.Remove(abName);
    }

    /// <summary>Runs a script straight from a bundle file (the boot script), registering the bundle when asked.</summary>
    public void RunScriptFromAb(string abPath, string scriptPath, bool isCache)
    {
        var key = GetPackPath(scriptPath);
        if (!loadedScriptAbDict.TryGetValue(key, out var ab) || ab == null || ab.IsUnloaded)
        {
            ab = SavedBundles.Open(abPath);
            if (isCache) { loadedScriptAbDict[key] = ab; }
        }
        if (ab == null)
        {
            Debug.LogError("[LuaManager] RunScriptFromAb load AssetBundle fail: " + abPath + " ; " + key);
            return;
        }
        var chunk = LoadScriptAsset(ab, scriptPath);
        if (chunk != null) { SimpleDoString(chunk, "chunk"); }
    }
}
