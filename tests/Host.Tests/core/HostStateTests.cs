/*
 * Verifies HostState.Reset in two ways. One test finds the host's singleton classes by reflection,
 * makes an instance of each, resets and expects none to remain. The other takes a table of
 * replaceable settings, where each row can change a setting and tell whether it holds its first
 * value, and runs change, reset and check for each row. A new singleton class is picked up by
 * itself, while a new setting needs its own row in SeamCases. Everything touched is static, hence
 * the shared collection and the reset in Dispose.
 */
using System.Reflection;
using Base;

namespace Host.Tests.Core;

/// <summary>The host reset: no singleton of the host survives it, and every seam it lists is back to its first value.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class HostStateTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly ConsoleCapture _console = new();

    public void Dispose()
    {
        // Runs while the loop and the console capture still exist, so whatever a test changed is
        // undone before they go.
        HostState.Reset();
        _console.Dispose();
        _loop.Dispose();
    }

    // Every concrete class of the host assembly built on one of the two releasable singleton bases.
    private static IEnumerable<Type> SingletonTypes() =>
        typeof(App).Assembly.GetTypes().Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && SingletonBase(t) != null);

    /// <summary>
    /// Walks up the base classes and returns the closed generic base, or null if there is none. For
    /// a class declared like SampleService, the base is SingletonComponent&lt;SampleService&gt;,
    /// whose generic definition matches SingletonComponent&lt;&gt;. Going through the whole chain
    /// also finds classes that derive from the singleton base indirectly.
    /// </summary>
    private static Type? SingletonBase(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
        {
            if (b.IsGenericType && (b.GetGenericTypeDefinition() == typeof(Singleton<>) || b.GetGenericTypeDefinition() == typeof(SingletonComponent<>)))
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>
    /// The property is read from the base type because reflection does not return inherited static
    /// members of a derived class unless asked to. Each closed generic type has its own statics, so
    /// the answer concerns this one singleton. Call it only with types for which SingletonBase is
    /// not null.
    /// </summary>
    private static bool HasInstance(Type t) =>
        (bool)SingletonBase(t)!.GetProperty("HasInstance", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    [Fact]
    public void Every_host_singleton_is_released()
    {
        var types = SingletonTypes().ToArray();
        // These two known classes guard against a scan that finds nothing, which would let the
        // loop and the final check pass without testing anything.
        Assert.Contains(typeof(App), types);
        Assert.Contains(typeof(ResourceManager), types);
        foreach (var t in types)
        {
            // Reading Instance creates the singleton. Without this step the later check could pass
            // for a class that never had an instance.
            _ = SingletonBase(t)!.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
            Assert.True(HasInstance(t), t.Name + " did not make its instance");
        }

        HostState.Reset();

        // Selecting the names makes a failure list the classes that survived.
        Assert.Empty(types.Where(HasInstance).Select(t => t.Name));
    }

    /// <summary>
    /// Hands over only the names, so each row is a separate test case and is looked up again by its
    /// name.
    /// </summary>
    public static TheoryData<string> Seams() => new(SeamCases.Select(c => c.Name));

    /// <summary>
    /// Each row holds a unique name, an action that moves the setting off its first value, and a
    /// check for that value. The lambdas run only when a test calls them, so building the table
    /// changes nothing. Delegate settings are compared with Equals, which holds for two delegates
    /// over the same static method. Where a check joins several settings with &amp;&amp;, all of
    /// them must be back. Some checks, such as those for paths and the device id, ask only that the
    /// test's value is gone. ExtManagerRegistry must lose the probe yet still resolve
    /// ZU.TimeManager, so emptying it would not do.
    /// </summary>
    private static readonly (string Name, Action Change, Func<bool> IsFirstValue)[] SeamCases =
    [
        ("RuntimeRef.App", () => RuntimeRef.SetApp(new App()), () => RuntimeRef.App == null),
        ("RuntimeRef.LuaManager", () => RuntimeRef.SetLuaManager(LuaManager.Instance), () => RuntimeRef.LuaManager == null),
        ("KelRuntimeRef.inputMgr", () => KelRuntimeRef.inputMgr = InputMgr.Instance, () => KelRuntimeRef.inputMgr == null),
        ("ZutConfig.ScriptRunner", () => ZutConfig.ScriptRunner = _ => null, () => ZutConfig.ScriptRunner.Equals((Func<string, object?[]?>)ZutConfig.RunWithLuaManager)),
        ("SdkManager.ProxyFactory", () => SdkManager.ProxyFactory = () => null, () => SdkManager.ProxyFactory.Equals((Func<ISdkProxy?>)SdkManager.DefaultProxy)),
        ("KelRuntime.Clock", () => KelRuntime.Clock = () => DateTimeOffset.UnixEpoch, () => KelRuntime.Clock.Equals((Func<DateTimeOffset>)KelRuntime.LocalNow)),
        ("ContentServer.UrlOverride", () => ContentServer.UrlOverride = "http://127.0.0.1:1/", () => ContentServer.UrlOverride == null),
        ("LogManager.ChunkRunner", () => LogManager.ChunkRunner = _ => null, () => LogManager.ChunkRunner == null),
        ("LogMgr run setting", () => LogMgr.UseSettingForRun("Everything"), () => !LogMgr.CheckEnable("Everything")),
        ("DynamicAsyncController settings", () => { DynamicAsyncController.UseLimit = 3; DynamicAsyncController._isInit = true; },
            () => DynamicAsyncController.UseLimit == -1 && !DynamicAsyncController._isInit),
        ("Bootstrap paths", () => { Bootstrap.bootstrapPath = "x.lua"; Bootstrap.bootAbPath = "x.ab"; },
            () => Bootstrap.bootstrapPath == "Bootstrap/Bootstrap.lua" && Bootstrap.bootAbPath == null),
        ("Encryption key", () => Encryption.Configure(new byte[Encryption.KeyLength]), () => !Encryption.IsConfigured),
        ("Utilities device id", () => Utilities.InitDeviceID("test-id"), () => Utilities.GetDeviceID() != "test-id"),
        ("Utilities.alphaLimit", () => Utilities.alphaLimit = 0.9f, () => Utilities.alphaLimit == 0.5f),
        ("ResourceConfig.AssetMappingPath", () => ResourceConfig.AssetMappingPath = "x.asset", () => ResourceConfig.AssetMappingPath == "Assets/assetMapping.asset"),
        ("Application paths", () => { Application.persistentDataPath = "/nowhere/save"; Application.streamingAssetsPath = "/nowhere/data"; },
            () => Application.persistentDataPath != "/nowhere/save" && Application.streamingAssetsPath != "/nowhere/data"),
        ("Application.version", () => Application.version = "9.9.9", () => Application.version == "1.0.0"),
        ("ExtManagerRegistry", () => ExtManagerRegistry.Register("Test.Probe", () => TimeManager.Instance),
            () => ExtManagerRegistry.Resolve("Test.Probe") == null && ExtManagerRegistry.Resolve("ZU.TimeManager") != null),
        ("ResourceManager pack rule", () => ResourceManager.packRuleFunc = _ => "x.ab", () => ResourceManager.packRuleFunc == null),
        ("InputMgr.UiHitTest", () => InputMgr.UiHitTest = null, () => InputMgr.UiHitTest != null && InputMgr.UiHitTest.Equals((Func<int, bool>)EventSystemHitTest.IsOverUi)),
        ("LuaManager.DevScriptMapOverride", () => LuaManager.DevScriptMapOverride = "{}", () => LuaManager.DevScriptMapOverride == null),
        ("Bootstrap boot outcome", () => { Bootstrap.mainReached = true; Bootstrap.bootStopped = true; }, () => !Bootstrap.mainReached && !Bootstrap.bootStopped),
        ("NetworkManager.MaxUnzipBytes", () => NetworkManager.MaxUnzipBytes = 10, () => NetworkManager.MaxUnzipBytes == NetworkManager.DefaultMaxUnzipBytes),
        ("LocalePath", () => { LocalePath.Base = "x/"; LocalePath.LanguageConfigPath = "x.json"; },
            () => LocalePath.Base == "Assets/Game/Res/L10n/" && LocalePath.LanguageConfigPath == "Assets/Game/Res/Raw/LanguageConfig.json"),
        ("DebugReport sources", () => { DebugReport.Dsn = () => "http://k@h/1"; DebugReport.SentryEventId = () => "e"; },
            () => DebugReport.Dsn() == null && DebugReport.SentryEventId() == ""),
        ("Debug options", () => { DebugOptions.Current.ShowSentry = true; DebugOptions.Current.mLuaScript = "x"; Engine.Debug.logEnabled = false; },
            () => !DebugOptions.Current.ShowSentry && DebugOptions.Current.mLuaScript == "" && Engine.Debug.logEnabled),
        ("LogSecrets", () => LogSecrets.Remember("hunter2-secret"), () => LogSecrets.Mask("hunter2-secret") == "hunter2-secret"),
        ("CanvasHelper class state", () => { CanvasHelper.HeightOffset = 5; CanvasHelper.screenChangeVarsInitialized = true; CanvasHelper.lastResolution = new Vector2(1, 2); },
            () => CanvasHelper.HeightOffset == -100 && !CanvasHelper.screenChangeVarsInitialized && CanvasHelper.lastResolution == Vector2.zero && CanvasHelper.helpers.Count == 0),
        ("ConfirmDialog.TemplatePath", () => ConfirmDialog.TemplatePath = "x.prefab", () => ConfirmDialog.TemplatePath == "Launcher/ConfirmDialog.prefab"),
        ("TextMirror.Switch", () => TextMirror.Switch = new ProbeMirror(), () => TextMirror.Switch is Overturn),
        ("RichTextRegistry", () => RichTextRegistry.TryAddGradient(7, new ColorGradient("Probe", Color.red, Color.red)),
            () => RichTextRegistry.GradientCount == 0 && RichTextRegistry.MaterialCount == 0),
        ("Application.picturesPath", () => Application.picturesPath = "/nowhere/photos", () => Application.picturesPath != "/nowhere/photos"),
        ("SentryMgr settings and state", () =>
            {
                // The source is a delegate, so the check calls it and looks at the settings it
                // returns: after the reset their Dsn must be empty.
                SentryMgr.SettingsSource = () => new SentrySettings { Dsn = "http://k@127.0.0.1:1/1" };
                SentryMgr.DsnOverride = "http://k@127.0.0.1:1/2";
                SentryMgr.ShotEnable = true;
                SentryMgr.SendCount = 3;
                SentryMgr.evtId = "x";
            },
            () => SentryMgr.SettingsSource().Dsn.Length == 0 && SentryMgr.DsnOverride == null && !SentryMgr.ShotEnable && SentryMgr.SendCount == 0 && SentryMgr.evtId == null),
        ("User-report client and UpLoadHelp", () =>
            {
                UserReportClient.UrlOverride = "http://127.0.0.1:1/user-report";
                // Again a delegate that the check calls; this configuration is filled in, whereas
                // the one after a reset must report that it is not configured.
                UserReportClient.ConfigurationSource = () => new UserReportConfiguration { Url = "http://127.0.0.1:1/r", ProjectId = "p" };
                UpLoadHelp.isCreatingUserReport = true;
                UpLoadHelp.m_send = true;
            },
            () => UserReportClient.UrlOverride == null && !UserReportClient.ConfigurationSource().IsConfigured && !UpLoadHelp.isCreatingUserReport && !UpLoadHelp.m_send),
        ("LogManager.UserReportForRun", () => LogManager.UserReportForRun = true, () => !LogManager.UserReportForRun),
        ("ZuSelectableRegistry", () => ZuSelectableRegistry.s_RegistryData["probe"] = new GuideProbe(), () => ZuSelectableRegistry.s_RegistryData.Count == 0),
        ("TextTweenDriver", () => TextTweenDriver.Claim(new object()), () => TextTweenDriver.Current == null),
        ("SavedFiles listing", () => SavedFiles.Contains("probe.ab"), () => !SavedFiles.IsListed),
    ];

    /// <summary>
    /// Gives the registry row an entry to store; the check then looks only at the number of
    /// entries.
    /// </summary>
    private sealed class GuideProbe : IGuideSelectable
    {
        public string guideName => "probe";
    }

    [Theory]
    [MemberData(nameof(Seams))]
    public void The_seam_is_back_to_its_first_value(string seam)
    {
        // Single throws if a name is missing or used twice, so a copied row with an unchanged name
        // fails here.
        var (_, change, isFirstValue) = SeamCases.Single(c => c.Name == seam);
        change();
        // Proves that the change took effect; otherwise a reset that does nothing would pass as
        // well.
        Assert.False(isFirstValue(), seam + " did not change, so the case proves nothing");

        HostState.Reset();

        Assert.True(isFirstValue(), seam + " kept the test's value");
    }
}

/// <summary>
/// A switch that is not an Overturn, which is all the TextMirror.Switch row needs, since its check
/// looks at the type alone. The listener methods keep nothing, so no callback is ever raised.
/// </summary>
internal sealed class ProbeMirror : IMirrorSwitch
{
    public bool IsMirror => true;

    public void AddListener(Action listener) { }

    public void RemoveListener(Action listener) { }
}
