using System.Collections;
using System.Globalization;
using System.Text.Json;
using Base;
using Engine;
using LuaBridge;
using Debug = Engine.Debug;

namespace ZU;

/// <summary>
/// Owns the one Lua environment of the process and the rules by which a module name becomes script
/// bytes: script bundles named by the version list, and in development builds a developer script
/// server mapped by "dev.json". Also runs code in Lua under its three error policies, calls the global
/// entry points, ticks the environment and the Lua targets' per-frame callbacks, and tears it all down.
/// Main thread only.
/// </summary>
[LuaBind]
public sealed class LuaManager : Singleton<LuaManager>, ILuaManager
{
    /// <summary>The folder under which script assets lie inside a script bundle.</summary>
    public static readonly string scriptPrefix = ScriptPaths.ScriptPrefix;

    /// <summary>Module names that belong to the bridge itself; the host loader never answers for them.</summary>
    public const string BridgeModulePrefix = "luabridge.";

    // Bridge errors (the runners that log and answer none) start with this, so they can be told from others.
    internal const string BridgeErrorPrefix = "[LuaBridge] ";
    internal const string FreeRefusedPrefix = "[LuaManager] freeLua refused, host callbacks into Lua are still alive: ";
    internal const string FreeFailedPrefix = "[LuaManager] freeLua failed: ";

    private const int DevDownloadsInFlight = 5;

    private LuaEnv? _luaEnv;
    private bool _initializeClickAction;
    private Action<object?, string?>? _btnClickAction;
    private Action<object?, string?>? _textStyleAction;

    /// <summary>Per-frame callbacks of Lua targets, called by <see cref="Tick"/>.</summary>
    public readonly List<Action> luaTargetActionList = new();

    /// <summary>Script bundles the version list names: bundle key → bundle file path (relative to the save or packaged folder).</summary>
    public readonly Dictionary<string, string> scriptPathDict = new(StringComparer.Ordinal);

    /// <summary>Script bundles already open, by bundle key or bundle name.</summary>
    public readonly Dictionary<string, AssetBundle?> loadedScriptAbDict = new(StringComparer.Ordinal);

    /// <summary>Developer script server mapping from "dev.json": path prefix → base URL, in file order.</summary>
    public readonly OrderedDictionary<string, string> scriptPathDev = new(StringComparer.Ordinal);

    /// <summary>Chunks of the Lua target scripts listed in <see cref="ltMap"/>.</summary>
    public readonly Dictionary<string, byte[]?> ltCache = new(StringComparer.Ordinal);

    /// <summary>Lua target scripts whose chunks are cached; filled by the Lua code.</summary>
    public readonly HashSet<string> ltMap = new(StringComparer.Ordinal);

    /// <summary>Chunks fetched from the developer script server, by URL.</summary>
    public readonly Dictionary<string, byte[]> cache = new(StringComparer.Ordinal);

    /// <summary>Optional: maps a script path to its bundle key where the folder rules do not.</summary>
    public Func<string, string?>? customPackFunc;

    /// <summary>Set while the environment is torn down; the loader answers nothing from then on.</summary>
    public bool exiting;

    /// <summary>The process-wide Lua environment (for <c>RuntimeRef.LuaEnv</c>), created now when there is none.</summary>
    public static ILuaEnv LuaEnvironment => GlobalLuaEnv.AsLuaEnv;

    /// <summary>The environment in use; absent before <see cref="Init"/> and after <see cref="Free"/>.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public LuaEnv? luaEnv
    {
        get => _luaEnv;
        set => _luaEnv = value;
    }

    // ---- start-up -------------------------------------------------------------------------

    /// <summary>A developer script map given for this run (the Player's --dev-scripts); it wins over "dev.json".</summary>
    public static string? DevScriptMapOverride;

    /// <summary>Reads the developer script map (development builds), starts the environment and applies the hotfix chunk.</summary>
    /// <exception cref="DevScriptMapException">"dev.json" is not valid JSON.</exception>
    public void Init()
    {
        string? dev = null;
        if (LuaHost.IsDevelopment())
        {
            dev = DevScriptMapOverride ?? ReadDevFile("dev.json");
        }
        try
        {
            DoLoadScriptPathDev(dev);
        }
        catch (JsonException e)
        {
            throw DevScriptMapException.From(DevScriptMapOverride != null ? "--dev-scripts" : ResourceConfig.Join(ResourceConfig.SaveDataPath, "dev.json"), e);
        }
        StartEnv();
        ApplyHotfix();
    }

    private void StartEnv()
    {
        exiting = false;
        _luaEnv = GlobalLuaEnv.Instance;
        if (GlobalLuaEnv.HostReady) { return; }
        GlobalLuaEnv.HostReady = true;
        LuaHost.RegisterBuiltinModules(_luaEnv);
        if (LuaHost.ExtensionChunk is { Length: > 0 } ext)
        {
            _luaEnv.DoString(ext, "chunk");
        }
        // One loader per environment; it reads through the manager that is current when require runs,
        // so a manager rebuilt after a restart serves an environment that outlived the old one.
        _luaEnv.AddLoader(HostLoader);
    }

    private static byte[]? HostLoader(ref string path)
    {
        var mgr = _Instance;
        if (mgr == null || mgr.exiting) { return null; }
        return mgr.LoadScriptChunk(ref path, true);
    }

    /// <summary>Rebuilds <see cref="scriptPathDev"/> from the text of a "dev.json".</summary>
    /// <exception cref="JsonException">The text is not valid JSON.</exception>
    public void DoLoadScriptPathDev(string? txt)
    {
        scriptPathDev.Clear();
        if (string.IsNullOrEmpty(txt)) { return; }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Start Use Dev Script : {0}", txt));
        using var doc = JsonDocument.Parse(txt);
        if (doc.RootElement.ValueKind == JsonValueKind.Object
            && doc.RootElement.TryGetProperty("script", out var script)
            && script.ValueKind == JsonValueKind.Object)
        {
            AddDevPrefixes(script);
        }
    }

    private void AddDevPrefixes(JsonElement obj)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Object)
            {
                AddDevPrefixes(p.Value);
                continue;
            }
            scriptPathDev[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
    }

    // ---- the loader -----------------------------------------------------------------------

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
        var ab = AssetBundle.LoadFromFile(file);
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

    /// <summary>Runs the hotfix chunk named by the last line of the saved version list, when it is there.</summary>
    public void ApplyHotfix()
    {
        var listPath = ResourceConfig.Join(ResourceConfig.SaveDataPath, "version.txt");
        if (!File.Exists(listPath)) { return; }
        var lines = ReadForHotfix(listPath, File.ReadAllLines);
        if (lines == null || lines.Length == 0) { return; }
        ResourceInfo info;
        try { info = new ResourceInfo(lines[^1]); }
        catch (FormatException e)
        {
            Debug.LogWarning("[LuaManager] ApplyHotfix: the last line of " + listPath + " is malformed (" + e.Message + "); no hotfix is run");
            return;
        }
        if (info.Name == null || !info.Name.Contains(ResourceConfig.HotfixName, StringComparison.Ordinal)) { return; }
        var file = SafePath.Join(ResourceConfig.SaveDataPath, info.FullName);
        if (file == null || !File.Exists(file)) { return; }
        var bytes = ReadForHotfix(file, File.ReadAllBytes);
        if (bytes == null) { return; }
        if (bytes.Length != info.Size)
        {
            // A hotfix cut short (or changed) since it was installed must not run as code.
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "[LuaManager] ApplyHotfix: {0} has {1} bytes but the saved version list says {2}; the hotfix is not run", file, bytes.Length, info.Size));
            return;
        }
        SimpleDoString(bytes, "chunk");
    }

    private static T? ReadForHotfix<T>(string path, Func<string, T> read) where T : class
    {
        try { return read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[LuaManager] ApplyHotfix: " + path + " can not be read (" + e.Message + "); no hotfix is run");
            return null;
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

    // ---- script bundles -------------------------------------------------------------------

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
            ab = AssetBundle.LoadFromFile(abPath);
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

    // ---- running code ---------------------------------------------------------------------

    /// <summary>Loads a script by module name through the loader and runs it; every failure is logged and answers null.</summary>
    public object?[]? SafeDoScript(string scriptName)
    {
        var env = _luaEnv;
        if (env == null)
        {
            Debug.LogError("[LuaManager] SafeDoScript _luaEnv needs to be initialized");
            return null;
        }
        var name = scriptName;
        try
        {
            var chunk = LoadScriptChunk(ref name, true);
            if (chunk == null || chunk.Length == 0)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[LuaMgr] SafeDoScript , script chunk null : {0}", name));
                return null;
            }
            return env.DoString(chunk, name);
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[LuaManager] SafeDoScript an exception occurred : {0}\n {1}", e.Message, e.StackTrace));
            Debug.LogError(name);
            return null;
        }
    }

    /// <summary>Loads and runs a script by module name; a failure is logged as a bridge error and answers null.</summary>
    public object?[]? SimpleDoScript(string scriptName)
    {
        var env = _luaEnv;
        if (env == null)
        {
            Debug.LogError("[LuaManager] SimpleDoScript luaEnv is null");
            return null;
        }
        var name = scriptName;
        try
        {
            var chunk = LoadScriptChunk(ref name, true)
                ?? throw new LuaException("script chunk of " + name + " not found");
            return env.DoString(chunk, name);
        }
        catch (Exception e)
        {
            LogBridgeError(e);
            return null;
        }
    }

    /// <summary>Runs Lua text under <paramref name="name"/>; a failure is logged as a bridge error and answers null.</summary>
    public object?[]? SimpleDoString(string chunk, string name = "chunk") => SimpleDoStringCommon(chunk, name);

    /// <summary>Runs a Lua chunk (bytes) under <paramref name="name"/>; a failure is logged as a bridge error and answers null.</summary>
    public object?[]? SimpleDoString(byte[] chunk, string name = "chunk") => SimpleDoStringCommon(chunk, name);

    private object?[]? SimpleDoStringCommon<T>(T chunk, string chunkName) where T : class
    {
        var env = _luaEnv;
        if (env == null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[LuaManager] SimpleDoStringCommon({0}) luaEnv is null", chunk is string ? "string" : "byte[]"));
            return null;
        }
        try
        {
            return chunk is string s ? env.DoString(s, chunkName) : env.DoString((byte[])(object)chunk, chunkName);
        }
        catch (Exception e)
        {
            LogBridgeError(e);
            return null;
        }
    }

    private static void LogBridgeError(Exception e) =>
        Debug.LogError(BridgeErrorPrefix + e.Message + "\n" + e.StackTrace);

    /// <summary>Calls the global Lua function <paramref name="funcName"/>; Lua errors reach the caller. Null when there is no such function.</summary>
    /// <exception cref="LuaException">The function raised an error.</exception>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        var env = _luaEnv;
        if (env == null) { return null; }
        using var fn = env.Global.Get<LuaFunction>(funcName);
        return fn?.Call(args ?? []);
    }

    /// <summary>Runs <paramref name="module"/> with the guarded runner, then calls the global <paramref name="func"/>.</summary>
    public object?[]? CallMethod(string module, string func, params object?[]? args)
    {
        SafeDoScript(module);
        return CallFunction(func, args);
    }

    /// <summary>
    /// Reads the function <paramref name="name"/> of the global table <paramref name="tablename"/> as a
    /// <typeparamref name="T"/>. False without the environment or the table, so the caller keeps what it had.
    /// </summary>
    public bool GetFunction<T>(string tablename, string name, out T? action) where T : Delegate
    {
        action = null;
        var env = _luaEnv;
        if (env == null) { return false; }
        using var tbl = env.Global.Get<LuaTable>(tablename);
        if (tbl == null) { return false; }
        action = tbl.Get<T>(name);
        return true;
    }

    /// <summary>The global <paramref name="valueName"/> as text; empty without an environment.</summary>
    public string? GetString(string valueName) => _luaEnv == null ? "" : _luaEnv.Global.Get<string>(valueName);

    // ---- entry points ---------------------------------------------------------------------

    /// <summary>Runs the script "Main", then the global <c>Init</c>.</summary>
    public void RunScriptMain()
    {
        if (_luaEnv == null) { return; }
        SafeDoScript("Main");
        CallFunction("Init");
        Bootstrap.mainReached = true;
    }

    /// <summary>Calls the global <c>Free</c> when it exists; its errors reach the caller.</summary>
    public void RunScriptFree() => CallFunction("Free");

    /// <summary>Calls the global <c>Quit</c> when it exists; its errors reach the caller.</summary>
    public void RunScriptQuit() => CallFunction("Quit");

    /// <summary>Calls the global <c>AppOnFocus(hasFocus)</c>.</summary>
    public void OnFocus(bool hasFocus) => CallFunction("AppOnFocus", hasFocus);

    /// <summary>Calls the global <c>AppOnPause(pauseStatus)</c>.</summary>
    public void OnPause(bool pauseStatus) => CallFunction("AppOnPause", pauseStatus);

    // ---- per frame and memory -------------------------------------------------------------

    /// <summary>
    /// The environment's housekeeping, then every Lua target callback (ones added meanwhile run in this pass);
    /// a callback that fails is logged as an exception and the pass goes on.
    /// </summary>
    public void Tick()
    {
        _luaEnv?.Tick();
        var list = luaTargetActionList;
        var i = 0;
        while (i < list.Count)
        {
            // The guard sits outside the hot loop; after a failure the pass resumes with the next callback,
            // so one failing target does not starve the ones after it of their frame.
            try
            {
                for (; i < list.Count; i++)
                {
                    list[i]();
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                i++;
            }
        }
    }

    /// <summary>Appends a per-frame Lua target callback (duplicates allowed).</summary>
    public void AddLuaTargetAction(Action action) => luaTargetActionList.Add(action);

    /// <summary>Removes the first occurrence of a per-frame Lua target callback.</summary>
    public void RemoveLuaTargetAction(Action action) => luaTargetActionList.Remove(action);

    /// <summary>The Lua heap in kilobytes; 0 without an environment.</summary>
    public int GetMemory() => _luaEnv?.MemoryKilobytes ?? 0;

    /// <summary>A full Lua collection.</summary>
    public void FullGc() => _luaEnv?.FullGc();

    // ---- UI callbacks ---------------------------------------------------------------------

    /// <summary>The global <c>ON_POINTER_CLICK</c> as a callback (read once, remembered even when absent).</summary>
    public Action<object?, string?>? GetClickAction()
    {
        if (!_initializeClickAction && _luaEnv != null)
        {
            _btnClickAction = _luaEnv.Global.Get<Action<object?, string?>>("ON_POINTER_CLICK");
            _initializeClickAction = true;
        }
        return _btnClickAction;
    }

    /// <summary>The global <c>ON_TEXT_STYLE_CHANGE</c> as a callback (read again on each call while absent).</summary>
    public Action<object?, string?>? TextStyleAction()
    {
        if (_textStyleAction == null && _luaEnv != null)
        {
            _textStyleAction = _luaEnv.Global.Get<Action<object?, string?>>("ON_TEXT_STYLE_CHANGE");
        }
        return _textStyleAction;
    }

    // ---- the end --------------------------------------------------------------------------

    /// <summary>Empties the per-frame list, disposes the environment, unloads every script bundle and clears the caches.</summary>
    public void Free()
    {
        luaTargetActionList.Clear();
        freeLua(false);
        foreach (var ab in loadedScriptAbDict.Values)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "[LuaMgr] Unload : {0}", ab));
            ab?.Unload(true);
        }
        loadedScriptAbDict.Clear();
        cache.Clear();
        LogGlobal.Debug("[LuaManager] Free");
    }

    /// <summary>Disposes the environment (refused, and logged, while host callbacks into Lua are alive) and forgets it.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public void freeLua(bool force)
    {
        exiting = true;
        customPackFunc = null;
        _btnClickAction = null;
        _textStyleAction = null;
        _initializeClickAction = false;
        var env = _luaEnv;
        if (env != null)
        {
            try
            {
                env.Dispose();
            }
            catch (LuaCallbacksAliveException e)
            {
                Debug.LogError(FreeRefusedPrefix + e.Message);
            }
            catch (Exception e)
            {
                Debug.LogError(FreeFailedPrefix + e.Message);
            }
        }
        _luaEnv = null;
        GlobalLuaEnv.Forget(env);
    }

    /// <summary>Forgets the script bundle map, then marks the manager disposed.</summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing) { scriptPathDict.Clear(); }
        base.Dispose(disposing);
    }
}
