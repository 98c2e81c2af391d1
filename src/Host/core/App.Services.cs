using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Base;
using Engine;
using Debug = Engine.Debug;

namespace ZU;

// The start-up services the Lua boot code calls: language, time zone, channel information, the
// updater, the entry into the main script, save cleaning and the debug console.
public sealed partial class App
{
    /// <summary>The debug-console switch preference that <see cref="StartDebugConsole"/> sets.</summary>
    public static Action? DebugConsoleStarter { get; set; }

    /// <summary>
    /// The starting language: the one the player stored in the "Settings" preference, else the
    /// system's default (<see cref="Locale.initDefaultLanguage"/>), else the build information's "language".
    /// </summary>
    public int LoadLanguage()
    {
        var store = StoredLanguage();
        var sys = Locale.initDefaultLanguage();
        var cfgNode = ReadBuildInfo("language");
        var cfg = cfgNode is JsonValue jv && jv.TryGetValue<int>(out var c) ? c : 0;
        if (cfgNode == null)
        {
            // The build information must carry a default language; without it nothing sensible remains.
            Debug.LogError("[App] LoadLanguage : \"language\" is missing from " + BuildInfoFile);
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[App] language {0} (stored {1}, system {2}, build default {3}; 0 means none)", store > 0 ? store : sys > 0 ? sys : cfg, store, sys, cfg));
        return store > 0 ? store : sys > 0 ? sys : cfg;
    }

    /// <summary>The local standard offset from UTC in whole hours (no daylight saving), folded into −12..12.</summary>
    public int GetTimeZoneOffset() => FoldOffset(TimeZoneInfo.Local.BaseUtcOffset);

    /// <summary>Whole hours of <paramref name="offset"/>, truncated toward zero and folded into −12..12.</summary>
    internal static int FoldOffset(TimeSpan offset)
    {
        var hours = (int)offset.TotalHours;
        if (hours > 12)
        {
            hours -= 24;
        }
        else if (hours < -12)
        {
            hours += 24;
        }
        return hours;
    }

    /// <summary>Read the publishing channel from the platform SDK; without one, call <paramref name="onFinish"/> at once.</summary>
    public void LoadSdkInfo(Action? onFinish)
    {
        channelId = "0";
        channelChildId = "0";
        if (!SdkManager.Instance.HasSdk())
        {
            onFinish?.Invoke();
            return;
        }
        LogGlobal.Debug(string.Format(CultureInfo.InvariantCulture, "[sdk.GetInfo] channelId&channelChildId: {0} , {1} ", false, Time.realtimeSinceStartup));
        var finished = false;
        SdkManager.Instance.GetInfo("channelId&channelChildId", text =>
        {
            ReadChannels(text);
            LogGlobal.Debug(string.Format(CultureInfo.InvariantCulture, "[sdk back] channelId: {0} , {1} ， {2} ", text, true, Time.realtimeSinceStartup));
            if (finished)
            {
                return;
            }
            finished = true;
            onFinish?.Invoke();
        });
    }

    // The answer comes from the publisher's SDK; text that is not the expected object keeps the
    // channels at "0" so the start-up still finishes.
    private void ReadChannels(string? text)
    {
        try
        {
            if (JsonNode.Parse(text ?? "") is JsonObject obj)
            {
                channelId = obj["channelId"]?.GetValue<string>() ?? channelId;
                channelChildId = obj["channelChildId"]?.GetValue<string>() ?? channelChildId;
                return;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Reported below.
        }
        Debug.LogError("[App] LoadSdkInfo: the SDK's channel information is not a JSON object of texts: " + text);
    }

    /// <summary>The updater template "Updater.prefab" from the script bundle <paramref name="abName"/> (saved copy first, else packaged).</summary>
    public SceneObject? LoadUpdater(string abName, string abPath)
    {
        var ab = LuaManager.Instance.GetLoadedAb(abName);
        if (ab == null)
        {
            var path = SafePath.Join(ResourceConfig.SaveDataPath, abPath);
            var exists = path != null && File.Exists(path);
            LogGlobal.Debug("[App] LoadUpdater : {0} , {1}", path, exists);
            if (!exists)
            {
                path = SafePath.Join(ResourceConfig.AppDataPath, abPath);
                LogGlobal.Debug("[App] LoadUpdater , Use App : {0} ", path);
            }
            ab = path != null ? SavedBundles.Open(path) : null;
            if (ab == null)
            {
                return null;
            }
            LuaManager.Instance.AddScriptAb(abName, ab);
        }
        return ab.LoadAsset<SceneObject>("Updater.prefab");
    }

    /// <summary>Instantiate the updater under <paramref name="parent"/>, or under "Launcher" when none is given.</summary>
    public void StartUpdater(string abName, string abPath, SceneObject? parent)
    {
        var template = LoadUpdater(abName, abPath);
        if (template == null)
        {
            Debug.LogError("[App] StartUpdater , Updater is null !");
            return;
        }
        var instance = EngineObject.Instantiate(template);
        if (parent == null)
        {
            parent = SceneObject.Find("Launcher");
        }
        if (parent == null)
        {
            return;
        }
        instance.Transform.SetParent(parent.Transform, false);
        instance.Transform.localScale = Vector3.one;
        instance.Transform.localPosition = Vector3.zero;
    }

    /// <summary>Preload <paramref name="preloadNames"/>, then call <see cref="OnEnterGameCallback"/> and run the script "Main".</summary>
    public void EnterGameMain(string? preloadNames)
    {
        ResourceManager.Instance.Preload(preloadNames, () =>
        {
            OnEnterGameCallback?.Invoke();
            LuaManager.Instance.RunScriptMain();
        });
    }

    /// <summary>Delete every file that the saved version list names, then the list itself.</summary>
    public void CleanSaveFile()
    {
        var listPath = ResourceConfig.Join(ResourceConfig.SaveDataPath, VersionList.FileName);
        if (File.Exists(listPath))
        {
            Bootstrap.CleanSaveVer(listPath, null);
        }
    }

    /// <summary>Switch the debug console on (stored) and start it.</summary>
    public void StartDebugConsole()
    {
        Preferences.SetInt(DebugConsoleKey, 1);
        Preferences.Save();
        DebugConsoleStarter?.Invoke();
    }

    /// <summary>True when the debug-console switch is stored and equals 1.</summary>
    public bool IsDebugConsoleEnable() => Preferences.HasKey(DebugConsoleKey) && Preferences.GetInt(DebugConsoleKey) == 1;

    private static int StoredLanguage()
    {
        var text = Preferences.GetString("Settings");
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }
        try
        {
            return JsonNode.Parse(text) is JsonObject o && o.TryGetPropertyValue("language", out var v)
                && v is JsonValue jv && jv.TryGetValue<int>(out var lang) ? lang : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }
}
