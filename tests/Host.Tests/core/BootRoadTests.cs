/*
 * Boots the whole application on a headless loop with real Lua scripts and checks the road to
 * Main.Init, restart, unload and quit. The constructor writes script bundles, a launcher bundle
 * and the lists that name them; Start then plays the start-up stages, and each test steps frames
 * from there. The Lua scripts report to BootProbe, whose log gives the order of events across Lua
 * and C#. That log and the managers are static, so the log is cleared before each boot that reads
 * it. A test that needs other content must write it before calling Start.
 */
using Base;
using Engine.Bundles;
using Engine.UI;
using Host.Tests.Lua;

namespace Host.Tests.Core;

/// <summary>What the sample's Lua calls back into; the boot tests read it.</summary>
public static class BootProbe
{
    /// <summary>
    /// Static, so it outlives each test; the fixture's constructor and the loop over unload budgets
    /// clear it.
    /// </summary>
    public static readonly List<string> Log = new();

    public static void Record(string what) => Log.Add(what);
}

/// <summary>
/// The whole boot on the headless backend with real Lua and real script bundles: cold boot to
/// <c>Main.Init</c>, the restart road, and the quit road.
/// </summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class BootRoadTests : IDisposable
{
    /// <summary>
    /// Sets the unload budget to 3 frames and registers what happens once the application is ready:
    /// load the listed scripts, run InitEnv as a routine, then start the extra managers and enter
    /// the game. Since InitEnv is a routine, "init" needs frames to pass, unlike "boot" and
    /// "inited".
    /// </summary>
    private const string BootLua = """
        local App = CS.ZU.App.Instance
        CS.Host.Tests.Core.BootProbe.Record("boot")
        App.unloadMinFc = 3
        App.OnInitedCallback = function()
            CS.Host.Tests.Core.BootProbe.Record("inited")
            CS.ZU.LuaManager.Instance:LoadAllScriptPath(App:ReadAsset("version.txt"))
            CS.ZU.RoutineManager.Instance:StartRoutine(App:InitEnv(function()
                App:InitExtMgrs()
                App:EnterGameMain(nil)
            end))
        end
        """;

    /// <summary>
    /// Init and Free are global functions: entering the game runs the first, unloading runs the
    /// second.
    /// </summary>
    private const string MainLua = """
        function Init() CS.Host.Tests.Core.BootProbe.Record("init") end
        function Free() CS.Host.Tests.Core.BootProbe.Record("free") end
        """;

    /// <summary>
    /// Just Init and Shut report to the log; the per-frame functions are empty, so stepping frames
    /// adds no entries.
    /// </summary>
    private const string TasksLua = """
        local T = {}
        function T.Init() CS.Host.Tests.Core.BootProbe.Record("tasks.init") end
        function T.Shut() CS.Host.Tests.Core.BootProbe.Record("tasks.shut") end
        function T.OnUpdate() end
        function T.OnLateUpdate() end
        function T.OnFixedUpdate() end
        function T.OnAppPause(p) end
        return T
        """;

    private readonly LuaManagerFixture _f = new();
    /// <summary>
    /// Null until Start runs, and again between the runs of the budget test, so Dispose has to
    /// allow for it.
    /// </summary>
    private HeadlessLoop? _loop;

    public BootRoadTests()
    {
        BootProbe.Log.Clear();
        LogMgr.UseSettingForRun("Global");
        // The names written here must match the version list below, suffix included, because the
        // boot finds bundles through that list.
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/bootstrap_b1.ab", ("Bootstrap/Bootstrap.lua", BootLua));
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/game_g1.ab",
            ("game/Main.lua", MainLua), ("game/ZutConfig/ZutConfig.lua", "return { ExtManagers = '' }"));
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/core_c1.ab", ("core/Tasks/TaskSchedule/TaskScheduler.lua", TasksLua));
        // The template is stored under the very path Bootstrap asks for, otherwise no launcher
        // could be created from the bundle.
        var launcher = new BundleBuilder("game/res/framework/launcher.ab")
            .AddTemplate(Bootstrap.launcherPath, new ObjectTreeData { Nodes = [new NodeData { Name = "LauncherTemplate" }] })
            .Build();
        Directory.CreateDirectory(Path.Combine(_f.PlatformDir, "game/res/framework"));
        File.WriteAllBytes(Path.Combine(_f.PlatformDir, "game/res/framework/launcher_l1.ab"), launcher);
        File.WriteAllText(Path.Combine(_f.PlatformDir, "version.txt"), ContentSandbox.VersionList(
            "game/scripts/bootstrap_b1.ab", "game/scripts/game_g1.ab", "game/scripts/core_c1.ab", "game/res/framework/launcher_l1.ab"));
        File.WriteAllText(Path.Combine(_f.PlatformDir, "buildInfo.json"), "{\"language\":1}");
    }

    public void Dispose()
    {
        // The loop goes first, while the fixture's content and console still exist.
        _loop?.Dispose();
        _f.Dispose();
    }

    private HeadlessLoop Start()
    {
        // The engine calls its start-up hooks once per process; each test plays the three stages itself.
        _loop = HeadlessLoop.Running(setup: () =>
        {
            // The scene is registered as a builder, so a restart that loads it again gets a fresh
            // Canvas and Main.
            SceneManager.RegisterScene("Boot", _ =>
            {
                new SceneObject("Canvas").AddComponent<Canvas>();
                new SceneObject("Main").AddComponent<Main>();
            });
            KelRuntime.OnBeforeSceneLoadRuntimeMethod();
            Bootstrap.Boot();
        });
        // The last stage comes once the loop is running, with the scene's objects in place.
        Bootstrap.InitApp();
        return _loop;
    }

    /// <summary>
    /// The message lists each error and exception logged so far, so a failed boot shows its cause
    /// and not just a count.
    /// </summary>
    private void NoErrors()
    {
        var errors = _f.Console.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Type + ": [" + e.Text + "]").ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    [Fact]
    public void Cold_boot_reaches_Main_Init()
    {
        var loop = Start();
        // Both entries appear before any frame is stepped; the remaining two need the frames
        // below.
        Assert.Equal(new[] { "boot", "inited" }, BootProbe.Log);
        loop.Step(3);

        NoErrors();
        Assert.Equal(new[] { "boot", "inited", "tasks.init", "init" }, BootProbe.Log);
        var launcherObj = SceneObject.Find("Launcher");
        Assert.NotNull(launcherObj);
        Assert.Equal("Canvas", launcherObj.Transform.parent!.SceneObject.Name);
        Assert.Equal("1.0.0", App.Instance.ResVer);
        Assert.Same(InputMgr.Instance, KelRuntimeRef.inputMgr);
        // The order matters as well as the contents: the quit test expects the managers to be
        // freed in this same order.
        Assert.Equal(new IManager[] { TaskSchedulerManager.Instance, TimeManager.Instance, ResourceManager.Instance, PoolManager.Instance, RoutineManager.Instance, NetworkManager.Instance, l10nManager.Instance, SdkManager.Instance, DownloadManager.Instance, LogManager.Instance },
            App.Instance._managers);
        NoErrors();
    }

    [Fact]
    public void Restart_runs_the_whole_road_and_boots_again()
    {
        var loop = Start();
        loop.Step(3);
        // Kept because App.Instance is a different object after the restart.
        var first = App.Instance;
        first.Restart();
        var frames = 0;
        // The limit turns a restart that never finishes into a failed assertion instead of an
        // endless loop.
        while (_f.Console.With("[App] Restart Over : ").Count == 0 && frames < 60)
        {
            loop.Step();
            frames++;
        }
        // One frame before the unload, then the unload's frame budget, then the scene reload.
        Assert.InRange(frames, 1, first.unloadMinFc + 10);
        loop.Step(3);

        var over = Assert.Single(_f.Console.With("[App] Restart Over : "));
        // Every timing says what it measured, and nothing else is on the line.
        var timings = over.Text["[App] Restart Over : ".Length..].Split("; ");
        // A part that does not read as a name, a number with one decimal and "ms" yields an empty
        // string here and fails the comparison.
        Assert.Equal(["Lua Free", "UI, audio, canvases and Lua targets destroyed", "unload frames waited", "application root destroyed", "managers and Lua freed", "bundles unloaded and the first scene loaded"],
            timings.Select(t => System.Text.RegularExpressions.Regex.Match(t, @"^(.+) \d+\.\d ms$").Groups[1].Value));
        // Lua's Free comes before the task scheduler's Shut, and then the whole boot sequence
        // repeats.
        Assert.Equal(new[] { "boot", "inited", "tasks.init", "init", "free", "tasks.shut", "boot", "inited", "tasks.init", "init" }, BootProbe.Log);
        Assert.NotSame(first, App.Instance);
        Assert.True(first.IsDisposed);
        NoErrors();
    }

    /// <summary>
    /// In turn: saved content newer than the application is used; saved content older than the
    /// application (1.0.9 against 1.1.0) is dropped and its list deleted; newer saved content
    /// without its boot bundle falls back to the packaged scripts but keeps its list.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", "1.0.4", true, "saved", "1.0.5")]
    [InlineData("1.0.9", "1.1.0", true, "boot", "1.0.0")]
    [InlineData("1.0.5", "1.0.4", false, "boot", "1.0.0")]
    public void Saved_content_against_the_application_version(string savedVersion, string appVersion, bool bootFile, string booted, string resVer)
    {
        Application.version = appVersion;
        var saved = _f.WriteScriptBundle(_f.SaveDir, "game/scripts/bootstrap_s9.ab",
            ("Bootstrap/Bootstrap.lua", "CS.Host.Tests.Core.BootProbe.Record('saved')"));
        if (!bootFile)
        {
            // The list written below still names this bundle, so the case is a listed file that is
            // absent.
            File.Delete(saved);
        }
        Directory.CreateDirectory(Path.Combine(_f.SaveDir, "game/res/framework"));
        File.Copy(Path.Combine(_f.PlatformDir, "game/res/framework/launcher_l1.ab"), Path.Combine(_f.SaveDir, "game/res/framework/launcher_s9.ab"));
        File.WriteAllText(Path.Combine(_f.SaveDir, "version.txt"),
            savedVersion + "\ngame/scripts/bootstrap_s9.ab|0|100\ngame/res/framework/launcher_s9.ab|0|100\ngame/updater_s9.ab|0|100\n");

        Start();

        // The first entry tells which boot script ran, since the saved one records a different
        // word.
        Assert.Equal(booted, BootProbe.Log[0]);
        Assert.Equal(resVer, App.Instance.ResVer);
        Assert.Equal(savedVersion == "1.0.9", !File.Exists(Path.Combine(_f.SaveDir, "version.txt")));
        // The launcher stays saved whenever the saved content is in force.
        Assert.Equal(savedVersion != "1.0.9", Bootstrap.launcherAbPath!.StartsWith(_f.SaveDir, StringComparison.Ordinal));
    }

    [Fact]
    public void The_unload_waits_its_frame_budget_and_a_restart_waits_one_frame_first()
    {
        var frames = new Dictionary<(int, bool), (int Free, int Root)>();
        foreach (var restart in new[] { false, true })
        {
            foreach (var budget in new[] { 0, 1, 3 })
            {
                frames[(budget, restart)] = UnloadFrames(budget, restart);
                // Each measurement boots anew. A "free" left in the log by the previous run would
                // be seen at frame 1 and spoil the count.
                _loop!.Dispose();
                _loop = null;
                BootProbe.Log.Clear();
            }
        }

        // An unload asked for in a frame frees Lua in that frame; a restart waits one frame more.
        Assert.Equal(1, frames[(0, false)].Free);
        Assert.Equal(2, frames[(0, true)].Free);
        // A budget of 0 or 1 ends at the same frame; n above 1 ends n - 1 frames later.
        Assert.Equal(frames[(0, false)].Root, frames[(1, false)].Root);
        // A budget of 3 ends 3 - 1 = 2 frames after a budget of 0.
        Assert.Equal(frames[(0, false)].Root + 2, frames[(3, false)].Root);
        Assert.InRange(frames[(3, true)].Root, frames[(0, true)].Root + 1, frames[(0, true)].Root + 2);
    }

    // Frames from an unload or restart asked for inside a frame (as the restart key does) to the Lua Free and to the root's end.
    private (int Free, int Root) UnloadFrames(int unloadMinFc, bool restart)
    {
        var loop = Start();
        loop.Step(3);
        // Set after the boot, because the boot script has already put its own 3 there.
        App.Instance.unloadMinFc = unloadMinFc;
        var root = App.Instance.appRoot!;
        var calls = 0;
        new SceneObject("Restarter").AddComponent<CallOnUpdate>().Action = () =>
        {
            // Update runs each frame, so the counter lets just the first one ask for the unload.
            if (calls++ == 0)
            {
                if (restart) { App.Instance.Restart(); } else { App.Instance.UnloadApp(); }
            }
        };
        // Zero means not seen yet. Frames are counted from 1, so the frame in which the request is
        // made is frame 1.
        int free = 0, gone = 0;
        for (var frame = 1; frame <= 20 && gone == 0; frame++)
        {
            loop.Step();
            if (free == 0 && BootProbe.Log.Contains("free"))
            {
                free = frame;
            }
            // The local is never reassigned; the comparison turns true because the engine treats a
            // destroyed object as equal to null.
            if (root == null)
            {
                gone = frame;
            }
        }
        return (free, gone);
    }

    /// <summary>
    /// Runs a test's action from inside a frame, which calling App between steps would not do.
    /// </summary>
    private sealed class CallOnUpdate : Behaviour
    {
        public Action? Action;

        protected override void Update() => Action?.Invoke();
    }

    [Fact]
    public void A_boot_bundle_that_does_not_open_is_reported_and_the_application_still_loads()
    {
        // Replaces the good bundle from the constructor with bytes that are no bundle, before
        // Start reads it.
        File.WriteAllBytes(Path.Combine(_f.PlatformDir, "game/scripts/bootstrap_b1.ab"), [1, 2, 3, 4, 5, 6, 7, 8]);

        var loop = Start();
        loop.Step();

        // No boot script ran, yet the application root and the launcher are there.
        Assert.Empty(BootProbe.Log);
        Assert.Single(_f.Console.With("[LuaManager] RunScriptFromAb load AssetBundle fail: "));
        Assert.NotNull(SceneObject.Find("AppRoot"));
        Assert.NotNull(SceneObject.Find("Launcher"));
    }

    [Fact]
    public void A_failing_Lua_Free_is_reported_and_the_unload_goes_on_sparing_the_debug_console()
    {
        // Overwrites the game bundle before the boot, with a Free that raises an error.
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/game_g1.ab",
            ("game/Main.lua", "function Init() end function Free() error('free broke') end"),
            ("game/ZutConfig/ZutConfig.lua", "return { ExtManagers = '' }"));
        var loop = Start();
        loop.Step(3);
        var console = new SceneObject("DebugConsoleRoot");
        var consoleCanvas = new SceneObject("Panel");
        // The canvas sits below the console's root, so sparing it means looking at its ancestors
        // and not just at the object itself.
        consoleCanvas.Transform.SetParent(console.Transform, false);
        consoleCanvas.AddComponent<Canvas>();
        EngineObject.DontDestroyOnLoad(console);

        var firstLauncher = Bootstrap.LauncherAb;
        // Asking for the launcher again must reuse the bundle already loaded, not load a second
        // one.
        Assert.NotNull(Bootstrap.StartLauncher(null));
        Assert.Same(firstLauncher, Bootstrap.LauncherAb);

        App.Instance.UnloadApp();
        loop.Step(2);

        var error = Assert.Single(_f.Console.With("LuaManager Run Free Script Exception: "));
        Assert.Contains("free broke", error.Text);
        // A manager is freed after the failure, so the Lua error did not stop the unload.
        Assert.Contains("[TimeManager] Free", _f.Console.Entries.Select(e => e.Text));
        Assert.Null(SceneObject.Find("Canvas"));
        Assert.NotNull(consoleCanvas.GetComponent<Canvas>());
        // The console survived the unload, so the test removes it by hand.
        EngineObject.DestroyImmediate(console);
    }

    [Fact]
    public void Quitting_frees_every_manager_in_order_and_releases_the_singletons()
    {
        var loop = Start();
        loop.Step(3);
        loop.Loop.Quit();
        // The quit is carried out as the loop steps, so the checks come one frame later.
        loop.Step();

        var frees = _f.Console.Entries.Select(e => e.Text).Where(t => t.EndsWith("] Free", StringComparison.Ordinal)).ToArray();
        // Lines from LuaManager are filtered out: it is not in the managers list, and its place in
        // the order is not checked here.
        Assert.Equal(new[] { "[TaskSchedulerManager] Free", "[TimeManager] Free", "[ResourceManager] Free", "[PoolManager] Free", "[RoutineManager] Free", "[NetworkManager] Free", "[l10nManager] Free", "[SdkManager] Free", "[DownloadManager] Free", "[LogManager] Free" },
            frees.Where(t => !t.StartsWith("[LuaManager]", StringComparison.Ordinal)));
        Assert.Contains("free", BootProbe.Log);
        Assert.False(App.HasInstance);
        Assert.False(TimeManager.HasInstance);
        Assert.False(RoutineManager.HasInstance);
        Assert.False(TaskSchedulerManager.HasInstance);
        Assert.False(ResourceManager.HasInstance);
        Assert.False(LuaManager.HasInstance);
        Assert.Null(RuntimeRef.LuaManager);
        Assert.Null(RuntimeRef.ZutConfig);
        Assert.Null(RuntimeRef.ResourceManager);
    }
    [Fact]
    public void Quitting_while_a_Lua_request_waits_on_the_network_frees_Lua_and_never_answers()
    {
        // A server that takes the connection and never answers: the request is in flight at the quit.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var loop = Start();
            loop.Step(3);
            var url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port + "/version.txt";
            LuaManager.Instance.SimpleDoString("local req = CS.ZU.HttpClientAsync.Get('" + url + "', 30, 200)\n"
                + "req:Request(function() CS.Host.Tests.Core.BootProbe.Record('answered') end)");
            // One frame lets the request get under way before the quit.
            loop.Step();
            loop.Loop.Quit();
            loop.Step();

            NoErrors();
            Assert.Contains("free", BootProbe.Log);
            Assert.False(LuaManager.HasInstance);
            // The callback would call into a Lua state that has been freed, so it must not run;
            // nor may the abandoned request log an error.
            Assert.DoesNotContain("answered", BootProbe.Log);
        }
        finally
        {
            silent.Stop();
        }
    }
}
