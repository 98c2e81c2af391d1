using System.Globalization;
using System.Text.Json;
using Base;
using Engine;
using LuaBridge;
using Debug = Engine.Debug;

namespace ZU;

// The environment's life: start-up (the developer script map, the environment with the host
// loader, the hotfix chunk) and the end (free, and the guarded dispose the Lua code calls).
public sealed partial class LuaManager
{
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
        // Downloaded code runs only when it is the file the signed release names.
        string? problem;
        try { problem = ReleaseVerifier.CheckSavedFile(info.FullName, file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "it can not be read (" + e.Message + ")"; }
        if (problem != null)
        {
            Debug.LogWarning("[LuaManager] ApplyHotfix: " + file + " is not run: " + problem);
            return;
        }
        var bytes = ReadForHotfix(file, File.ReadAllBytes);
        if (bytes == null) { return; }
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

    /// <summary>Empties the per-frame list, disposes the environment, unloads every script bundle and clears the caches.</summary>
    public void Free()
    {
        luaTargetActionList.Clear();
        Array.Clear(_targetSlots);
        _targetSlotsUsed = 0;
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
}
