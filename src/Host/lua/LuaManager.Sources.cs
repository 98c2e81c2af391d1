using System.Collections;
using System.Globalization;
using Engine;
using Debug = Engine.Debug;

namespace ZU;

// Script sources: how a module name becomes script bytes, from a script bundle of the version
// list or, in development builds, from the developer script server that "dev.json" maps.
public sealed partial class LuaManager
{
    /// <summary>
    /// The loader's lookup: developer script server, then the script bundle of the path's key.
    /// <paramref name="path"/> comes back as the name the chunk should run under.
    /// </summary>
    public byte[]? LoadScriptChunk(ref string path, bool updatePath)
    {
        if (path.StartsWith(BridgeModulePrefix, StringComparison.Ordinal)
            || path.StartsWith("rapidjson", StringComparison.Ordinal)
            || path.StartsWith("pb.", StringComparison.Ordinal))
        {
            return null;
        }
        if (updatePath) { path = UpdateScriptPath(path); }
        var url = GetServerScriptUrl(path);
        if (url != null)
        {
            // A developer mapping answers for its paths alone: a failed download must not run stale bundle code.
            return LoadScriptOnLine(url);
        }
        var key = GetPackPath(path);
        var ab = FindScriptAb(key, "[LuaManager] LoadScriptChunk load AssetBundle fail: ");
        if (ab == null) { return null; }
        path = UpdateScriptPathOnAb(path);
        return LoadScriptAsset(ab, path);
    }

    /// <summary>The chunk of <paramref name="path"/> for a Lua target; cached when the path is listed in <see cref="ltMap"/>.</summary>
    public byte[]? LoadScript(string path, bool updatePath)
    {
        if (!ltMap.Contains(path))
        {
            return LoadScriptChunk(ref path, updatePath);
        }
        if (!ltCache.TryGetValue(path, out var bytes))
        {
            var p = path;
            bytes = LoadScriptChunk(ref p, updatePath);
            ltCache[path] = bytes;
        }
        return bytes;
    }

    // The bundle open under key, else the listed file opened from the save folder or the packaged data.
    private AssetBundle? FindScriptAb(string key, string failMessage)
    {
        if (loadedScriptAbDict.TryGetValue(key, out var open) && open != null && !open.IsUnloaded) { return open; }
        if (!scriptPathDict.TryGetValue(key, out var listed)) { return null; }
        var file = ScriptAbFile(listed);
        if (file == null) { return null; }
        var ab = SavedBundles.Open(file);
        if (ab == null)
        {
            Debug.LogError(failMessage + file);
            return null;
        }
        loadedScriptAbDict[key] = ab;
        return ab;
    }

    private static string? ScriptAbFile(string listed)
    {
        var saved = SafePath.Join(ResourceConfig.SaveDataPath, listed);
        if (saved == null) { return null; }
        return File.Exists(saved) ? saved : SafePath.Join(ResourceConfig.AppDataPath, listed);
    }

    /// <summary>The bundle key of a script path (see the folder rules; <see cref="customPackFunc"/> maps the rest).</summary>
    public string GetPackPath(string path) => ScriptPaths.GetPackPath(path, customPackFunc);

    /// <summary>Sets the function that maps script paths outside the fixed folders to bundle keys.</summary>
    public void SetCustomPackFunc(Func<string, string?>? func) => customPackFunc = func;

    /// <summary>Module name → script path: core.Data.Client → core/Data/Client.lua.</summary>
    public string UpdateScriptPath(string path) => ScriptPaths.UpdateScriptPath(path);

    /// <summary>Script path → path inside a script bundle ("game/" unless it names a root folder).</summary>
    public string UpdateScriptPathOnAb(string path) => ScriptPaths.UpdateScriptPathOnAb(path);

    /// <summary>The asset name (bundle mode) or file path of a configuration script.</summary>
    public string UpdateConfigPath(string confPath, bool isAssetBundle)
    {
        var p = confPath.Replace(".lua", "", StringComparison.Ordinal).Replace('.', '/');
        return isAssetBundle
            ? scriptPrefix + "zutconfigscripts/" + p + ".bytes"
            : ResourceConfig.Join(ResourceConfig.AssetPath, p + ".lua");
    }

    /// <summary>The developer server URL of a script path by the first matching "dev.json" prefix, or null.</summary>
    public string? GetServerScriptUrl(string path)
    {
        if (scriptPathDev.Count == 0) { return null; }
        var p = UpdateScriptPathOnAb(path);
        foreach (var (prefix, baseUrl) in scriptPathDev)
        {
            if (p.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                return baseUrl + p[prefix.Length..];
            }
        }
        return null;
    }

    /// <summary>
    /// Fetches a plain Lua script from the developer script server, blocking until the request ends;
    /// answers the cached bytes for a URL fetched before, and null on failure (nothing is cached then).
    /// </summary>
    public byte[]? LoadScriptOnLine(string url)
    {
        if (cache.TryGetValue(url, out var hit)) { return hit; }
        // Downloaded code runs only in development builds, whatever filled the map.
        if (!LuaHost.IsDevelopment()) { return null; }
        var bytes = LuaHost.FetchBlocking(url);
        if (bytes != null) { cache[url] = bytes; }
        return bytes;
    }

    /// <summary>The deciphered chunk of a script asset in a script bundle, or null (logged) when the bundle lacks it.</summary>
    public byte[]? LoadScriptAsset(AssetBundle? ab, string scriptPath)
    {
        var name = ScriptPaths.AssetName(scriptPath);
        var asset = ab?.LoadAsset<TextAsset>(name);
        if (asset != null)
        {
            // The bundle hands out its cached array; deciphering that in place would garble the second load.
            var bytes = (byte[])asset.bytes.Clone();
            Encryption.Decrypt(bytes, false);
            return bytes;
        }
        Debug.LogError("[LuaManager] LoadScriptAsset load asset from AssetBundle fail: " + name + " , " + (ab?.ToString() ?? "null"));
        return null;
    }

    /// <summary>Rebuilds <see cref="scriptPathDict"/> from a version list; in development builds starts prefetching "scripts.txt".</summary>
    public void LoadAllScriptPath(string versionFile)
    {
        scriptPathDict.Clear();
        ScriptPaths.ReadScriptBundles(versionFile ?? "", scriptPathDict);
        if (scriptPathDev.Count == 0 || !LuaHost.IsDevelopment()) { return; }
        var txt = ReadDevFile("scripts.txt");
        if (string.IsNullOrEmpty(txt)) { return; }
        if (!LuaHost.StartRoutine(DownloadAllDebugScript(txt.Split('\n'))))
        {
            // Before the application root exists nothing can carry the routine; the loader fetches on demand instead.
            Debug.LogWarning("[LuaManager] LoadAllScriptPath: no application root yet, scripts.txt is not prefetched");
        }
    }

    /// <summary>
    /// Frame routine prefetching developer scripts into <see cref="cache"/>, at most five downloads in flight.
    /// </summary>
    public IEnumerator DownloadAllDebugScript(string[] lines)
    {
        var inFlight = new List<DevScriptDownload>();
        foreach (var raw in lines)
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) { continue; }
            while (inFlight.Count >= DevDownloadsInFlight)
            {
                yield return null;
                AdvanceDownloads(inFlight);
            }
            var url = GetServerScriptUrl(line);
            if (url == null || cache.ContainsKey(url)) { continue; }
            inFlight.Add(new DevScriptDownload(url));
            yield return null;
        }
        while (inFlight.Count > 0)
        {
            AdvanceDownloads(inFlight);
            if (inFlight.Count > 0) { yield return null; }
        }
    }

    // One step of every download in order; the first success is cached and ends the pass.
    private void AdvanceDownloads(List<DevScriptDownload> inFlight)
    {
        for (var i = 0; i < inFlight.Count; i++)
        {
            var d = inFlight[i];
            if (d.Step()) { continue; }
            inFlight.RemoveAt(i);
            var bytes = d.Result;
            d.Dispose();
            if (bytes != null)
            {
                cache[d.Url] = bytes;
                return;
            }
            i--;
        }
    }

    /// <summary>Whether the script bundle of <paramref name="path"/> holds its asset. The developer server is not asked.</summary>
    public bool IsScriptExists(string path)
    {
        var p = UpdateScriptPath(path);
        var key = GetPackPath(p);
        var ab = FindScriptAb(key, "[LuaManager] IsScriptExists load AssetBundle fail: ");
        if (ab != null)
        {
            return ab.Contains(scriptPrefix + UpdateScriptPathOnAb(p).Replace(".lua", ".bytes", StringComparison.Ordinal));
        }
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LuaMgr] IsScriptExists  not exists: \n{0} , {1}", p, ab));
        return false;
    }

    /// <summary>Same as <see cref="IsScriptExists"/>.</summary>
    public bool IsConfigExists(string path) => IsScriptExists(path);

    /// <summary>The path unchanged (editor workflow).</summary>
    public string GetEditorScriptPath(string path) => path;

    /// <summary>Does nothing (editor workflow).</summary>
    public void RunScriptFromEditorFile(string path)
    {
    }

    // A developer file from the save folder, else from the packaged data.
    private static string? ReadDevFile(string name)
    {
        var saved = ResourceConfig.Join(ResourceConfig.SaveDataPath, name);
        if (File.Exists(saved))
        {
            return File.ReadAllText(saved);
        }
        // Developer files are optional: where the packaged data is a plain folder, a missing one is
        // simply absent rather than a failed request with an error line on every boot.
        var packaged = SafePath.Join(ResourceConfig.AppDataPath, name);
        if (packaged != null && Path.IsPathRooted(packaged) && !File.Exists(packaged))
        {
            return null;
        }
        return LuaHost.ReadAsset(name);
    }
}
