using Engine;
using Debug = Engine.Debug;

namespace ZU;

/// <summary>
/// Brings the host from nothing to a running boot script: runtime references, the Lua manager, the
/// choice between the saved and the packaged boot and launcher bundles, the boot script, then the
/// launcher under the first scene's "Canvas" and the application object. The engine calls
/// <see cref="Boot"/> before the first scene and <see cref="InitApp"/> after it; a restart calls
/// both again.
/// </summary>
public static partial class Bootstrap
{
    /// <summary>The boot script.</summary>
    public static string bootstrapPath = DefaultBootstrapPath;

    /// <summary>The launcher template inside the launcher bundle.</summary>
    public static string launcherPath = DefaultLauncherPath;

    internal const string DefaultBootstrapPath = "Bootstrap/Bootstrap.lua";
    internal const string DefaultLauncherPath = "Assets/Game/Res/Framework/Launcher/Launcher.prefab";

    /// <summary>Key of the launcher bundle, derived from <see cref="launcherPath"/>.</summary>
    public static string? launcherAbName;

    /// <summary>File path of the boot script bundle in use.</summary>
    public static string? bootAbPath;

    /// <summary>File path of the launcher bundle in use.</summary>
    public static string? launcherAbPath;

    /// <summary>Called after the launcher object was created.</summary>
    public static Action<SceneObject>? OnLauncherInit;

    /// <summary>The open launcher bundle.</summary>
    public static AssetBundle? LauncherAb;

    /// <summary>Whether the game's main script ran its global Init since the last <see cref="Boot"/>.</summary>
    public static bool mainReached;

    /// <summary>Whether the last <see cref="Boot"/> stopped before the boot script (the reason is logged).</summary>
    public static bool bootStopped;

    /// <summary>When <see cref="Boot"/> started.</summary>
    public static DateTime beforeSt;

    /// <summary>When <see cref="InitApp"/> started.</summary>
    public static DateTime afterSt;

    /// <summary>Before the first scene: runtime references, Lua manager, bundle choice, boot script.</summary>
    [RuntimeInitializeOnLoad(InitializeStage.BeforeSceneLoad)]
    public static void Boot()
    {
        beforeSt = DateTime.Now;
        mainReached = false;
        bootStopped = false;
        App.Instance.InitRuntimeRef();
        ConfigureCipherKey();
        // Before anything reads the saved list (the Lua manager's hotfix does).
        SetAsideDamagedSavedList();
        BootAttempts.Begin();
        try
        {
            LuaManager.Instance.Init();
        }
        catch (DevScriptMapException e)
        {
            // Booting on without the map would run other scripts than the developer asked for.
            Debug.LogError("[Bootstrap] " + e.Message);
            bootStopped = true;
            return;
        }
        // The saved list was checked above, before the hotfix; checking it again costs a start for nothing.
        ChooseBundles(checkSavedList: false);
        RunBootstrapScript();
    }

    /// <summary>After the first scene: the launcher, then the application object.</summary>
    [RuntimeInitializeOnLoad(InitializeStage.AfterSceneLoad)]
    public static void InitApp()
    {
        afterSt = DateTime.Now;
        if (bootStopped)
        {
            return;
        }
        StartLauncher(null);
        App.Instance.LoadApp();
    }

    /// <summary>
    /// Choose the boot and launcher bundles: the saved ones when the saved list is not older than
    /// the application and their files exist, else the packaged ones. Sets <see cref="App.ResVer"/>.
    /// </summary>
    public static void CheckBootAbPath() => ChooseBundles(checkSavedList: true);

    private static void ChooseBundles(bool checkSavedList)
    {
        App.Instance.IsDevelopment();
        var prefix = LuaManager.Instance.GetPackPath(bootstrapPath);
        launcherAbName = LauncherBundleName(launcherPath);

        var savedList = ResourceConfig.Join(ResourceConfig.SaveDataPath, VersionList.FileName);
        if (ReleaseVerifier.UnsignedAllowed())
        {
            Debug.LogWarning("[Bootstrap] This development build accepts unsigned downloaded content (\"" + ReleaseVerifier.AllowUnsignedKey
                + "\" in buildInfo.json): saved script bundles and the hotfix run without a signature check");
        }
        var damaged = checkSavedList && SetAsideDamagedSavedList();
        if (!damaged && File.Exists(savedList))
        {
            var lines = File.ReadAllLines(savedList);
            var line1 = lines.Length > 0 ? lines[0] : "";
            if (IsNewVersion(Application.version, line1, false))
            {
                // The installed application is newer than the downloaded content: drop it all.
                CleanSaveVer(savedList, lines);
            }
            else
            {
                App.Instance.ResVer = line1.Trim();
                bootAbPath = SavedFile(GetAbPath(lines, prefix));
                launcherAbPath = SavedFile(GetAbPath(lines, launcherAbName));
            }
        }
        if (bootAbPath != null && launcherAbPath != null)
        {
            return;
        }

        var packaged = VersionList.SplitLines(App.Instance.ReadAsset(VersionList.FileName) ?? "");
        App.Instance.ResVer = (packaged.Length > 0 ? packaged[0] : "").Trim();
        bootAbPath ??= ResourceConfig.Join(ResourceConfig.AppDataPath, GetAbPath(packaged, prefix));
        launcherAbPath ??= ResourceConfig.Join(ResourceConfig.AppDataPath, GetAbPath(packaged, launcherAbName));
    }

    /// <summary>The name a damaged saved list is moved to, next to the list.</summary>
    public const string DamagedListSuffix = ".damaged";

    /// <summary>The name a saved list that fails the release check is moved to, next to the list.</summary>
    public const string UnverifiedListSuffix = ".unverified";

    /// <summary>
    /// A saved version list that fails the list check (damaged bytes, a line cut short, a missing boot,
    /// launcher or updater entry, padding) is moved aside with one warning naming it, so the packaged
    /// content boots and the next update starts from it. Answers whether a list was set aside.
    /// </summary>
    public static bool SetAsideDamagedSavedList()
    {
        var savedList = ResourceConfig.Join(ResourceConfig.SaveDataPath, VersionList.FileName);
        if (!File.Exists(savedList))
        {
            return false;
        }
        var problem = VersionList.CheckFile(savedList);
        var suffix = DamagedListSuffix;
        var what = "is damaged";
        if (problem == null)
        {
            // Saved code runs only as part of a release signed by the packaged key.
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try { problem = ReleaseVerifier.CheckSaved(savedList); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "its release files can not be read (" + e.Message + ")"; }
            // What the check costs a start, for the "Bootstrap" debug category (bench/boot-verify.sh reads it).
            Base.LogMgr.Debug("Bootstrap", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[Bootstrap] saved release check: {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F2} ms"));
            if (problem == null)
            {
                return false;
            }
            suffix = UnverifiedListSuffix;
            what = "is not a verified release";
        }
        var aside = savedList + suffix;
        string outcome;
        try
        {
            File.Move(savedList, aside, true);
            outcome = "it was moved to " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(savedList);
                outcome = "it could not be moved (" + e.Message + ") and was deleted";
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                outcome = "it could neither be moved nor deleted (" + e2.Message + ")";
            }
        }
        Debug.LogWarning("[Bootstrap] The saved version list " + savedList + " " + what + ": " + problem + "; " + outcome
            + ", and the packaged content boots. The next update installs the content again.");
        return true;
    }

    /// <summary>
    /// The file of the first entry after line 1 that begins with <paramref name="prefix"/> (the text
    /// before its first "|"), or <paramref name="prefix"/> itself when no line matches.
    /// </summary>
    public static string GetAbPath(IReadOnlyList<string> assets, string prefix)
    {
        for (var i = 1; i < assets.Count; i++)
        {
            var line = assets[i];
            if (line != null && line.StartsWith(prefix, StringComparison.Ordinal))
            {
                var bar = line.IndexOf('|');
                return bar < 0 ? line : line[..bar];
            }
        }
        return prefix;
    }

    /// <summary>The same for a whole list text, split at LF.</summary>
    public static string GetAbPath(string assets, string prefix) => GetAbPath((assets ?? "").Split('\n'), prefix);

    /// <summary>Run the boot script: from the script server in a development build with a script map, else from the boot bundle.</summary>
    public static void RunBootstrapScript()
    {
        var url = LuaManager.Instance.GetServerScriptUrl(bootstrapPath);
        if (!string.IsNullOrEmpty(url))
        {
            var bytes = LuaManager.Instance.LoadScriptOnLine(url);
            if (bytes != null)
            {
                LuaManager.Instance.SimpleDoString(bytes, "chunk");
            }
            return;
        }
        LuaManager.Instance.RunScriptFromAb(bootAbPath ?? "", bootstrapPath, true);
    }

    /// <summary>
    /// Put the launcher under <paramref name="parent"/> (or the scene object "Canvas") as "Launcher".
    /// Answers the launcher, or null after logging why not.
    /// </summary>
    public static SceneObject? StartLauncher(SceneObject? parent)
    {
        if (parent == null)
        {
            parent = SceneObject.Find("Canvas");
            if (parent == null)
            {
                Debug.LogError("Can not find GameObject name with Canvas");
                return null;
            }
        }
        launcherAbName ??= LauncherBundleName(launcherPath);
        LauncherAb = LuaManager.Instance.GetLoadedAb(launcherAbName);
        if (LauncherAb == null && launcherAbPath != null)
        {
            LauncherAb = SavedBundles.Open(launcherAbPath);
            if (LauncherAb != null)
            {
                LuaManager.Instance.AddScriptAb(launcherAbName, LauncherAb);
            }
        }
        var template = LauncherAb != null ? LauncherAb.LoadAsset<SceneObject>(launcherPath) : null;
        if (template == null)
        {
            Debug.LogError(string.Format("Load launcher failed : {0} , {1}", LauncherAb, launcherPath));
            return null;
        }
        var launcher = EngineObject.Instantiate(template, parent.Transform);
        launcher.Name = "Launcher";
        OnLauncherInit?.Invoke(launcher);
        return launcher;
    }

    /// <summary>Forget the per-boot state (the application unloads the bundle itself).</summary>
    public static void Dispose()
    {
        launcherAbName = null;
        launcherAbPath = null;
        bootAbPath = null;
        OnLauncherInit = null;
        LauncherAb = null;
    }

    /// <summary>The build information key of the payload cipher key (64 hexadecimal digits or 32 characters).</summary>
    public const string SecretKeyInfo = "secretKey";

    // Script bundles are enciphered; their key is build configuration, read once before the first
    // script runs. A key set already (a test, a player flag) wins. The key is never logged.
    private static void ConfigureCipherKey()
    {
        if (Encryption.IsConfigured)
        {
            return;
        }
        var key = App.Instance.GetInfoS(SecretKeyInfo);
        if (string.IsNullOrEmpty(key))
        {
            Debug.LogError("[Bootstrap] " + App.BuildInfoFile + " has no \"" + SecretKeyInfo + "\": enciphered script bundles cannot be read");
            return;
        }
        try
        {
            Encryption.Configure(key);
        }
        catch (ArgumentException e)
        {
            Debug.LogError("[Bootstrap] The \"" + SecretKeyInfo + "\" of " + App.BuildInfoFile + " is unusable: " + e.Message);
        }
    }

    // "Assets/Game/Res/Framework/Launcher/Launcher.prefab" -> "game/res/framework/launcher".
    private static string LauncherBundleName(string path)
    {
        var p = path.StartsWith("Assets/", StringComparison.Ordinal) ? path["Assets/".Length..] : path;
        var slash = p.LastIndexOf('/');
        return (slash < 0 ? p : p[..slash]).ToLowerInvariant();
    }

    // A saved bundle counts only when its file exists; a list entry that would leave the save
    // directory counts as missing.
    private static string? SavedFile(string entry)
    {
        var path = SafePath.Join(ResourceConfig.SaveDataPath, entry);
        return path != null && File.Exists(path) ? path : null;
    }
}
