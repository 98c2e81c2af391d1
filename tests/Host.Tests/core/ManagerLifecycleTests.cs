/*
 * Runs the small managers against a real Lua manager and a headless loop that the tests step by
 * hand. xUnit builds a new instance of the class for each test, so the constructor and Dispose
 * bracket every case. The constructor starts Lua, publishes the manager through RuntimeRef and
 * gives App a root object. Tests then feed configuration text through Options, or call Init on a
 * manager and step the loop. The managers are reached through static Instance properties, so
 * Dispose must free them before the next test.
 */
using Base;
using Host.Tests.Lua;

namespace Host.Tests.Core;

/// <summary>A manager for the extension-manager lookup by full type name.</summary>
public sealed class ProbeExtManager : SingletonComponent<ProbeExtManager>, IManager
{
    public int Inits;

    public void Init(SceneObject parent)
    {
        // The count shows that InitExtMgrs runs Init once for a configured manager, not once per
        // lookup.
        Inits++;
        Transform.SetParent(parent.Transform, false);
    }

    public void Free() => Transform.SetParent(null, false);
}

/// <summary>The small managers and the extension managers, with a real Lua manager on a headless loop.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ManagerLifecycleTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly SceneObject _root = new("AppRoot");

    public ManagerLifecycleTests()
    {
        // Init has to come first: Options and several tests use luaEnv straight away.
        _f.Mgr.Init();
        RuntimeRef.SetLuaManager(_f.Mgr);
        App.Instance.appRoot = _root;
    }

    public void Dispose()
    {
        // The managers are freed while Lua and the loop are still alive, because
        // TaskSchedulerManager.Free can call the Lua Shut function. The loop and the Lua fixture
        // therefore go last.
        RoutineManager.Instance.Free();
        TaskSchedulerManager.Instance.Free();
        ProbeExtManager.Release();
        HostState.Reset();
        _loop.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Makes the given Lua text stand in for the config script and loads it at once, so it must be
    /// called before InitExtMgrs reads ExtManagers.
    /// </summary>
    private void Options(string lua)
    {
        ZutConfig.ScriptRunner = name => _f.Mgr.luaEnv!.DoString(lua, name);
        ZutConfig.Instance.LoadZutConfig();
    }

    [Fact]
    public void Without_ExtManagers_no_extension_manager_is_added()
    {
        Options("return { ExtManagers = '' }");
        App.Instance.InitExtMgrs();
        Assert.Empty(App.Instance._extMgrs);
    }

    [Fact]
    public void Extension_managers_are_found_by_full_name_with_the_default_namespace_and_the_task_scheduler_last()
    {
        // Three names separated by semicolons: a full name, a short name that needs the default
        // namespace, and one that matches no type.
        Options("return { ExtManagers = 'Host.Tests.Core.ProbeExtManager;TimeManager;Nope.Missing' }");
        App.Instance.InitExtMgrs();

        // Order matters here: configured managers keep their configured order and the task
        // scheduler, which is not in the list, follows them.
        Assert.Equal(new IManager[] { ProbeExtManager.Instance, TimeManager.Instance, TaskSchedulerManager.Instance }, App.Instance._extMgrs);
        Assert.Equal(1, ProbeExtManager.Instance.Inits);
        Assert.Same(_root.Transform, ProbeExtManager.Instance.Transform.parent);
        Assert.Single(_f.Console.With("[App] There are 3 Extra Manager(s) found"));
        Assert.Single(_f.Console.With("[App] Invalid Extra Manager Name : Nope.Missing"), e => e.Type == LogType.Error);
    }

    /// <summary>
    /// Both names belong to existing types, so this covers the check for IManager and not the
    /// failed lookup. Each name logs its own error and only the task scheduler remains.
    /// </summary>
    [Fact]
    public void A_configured_type_that_is_no_manager_is_refused()
    {
        Options("return { ExtManagers = 'System.IO.File;Engine.Debug' }");
        App.Instance.InitExtMgrs();

        Assert.Equal(new IManager[] { TaskSchedulerManager.Instance }, App.Instance._extMgrs);
        Assert.Equal(2, _f.Console.With("[App] Invalid Extra Manager Name : ").Count);
    }

    /// <summary>
    /// Free comes without OnEnterGameCallback having run, so no Lua shut function is held and Free
    /// must cope with that.
    /// </summary>
    [Fact]
    public void Task_scheduler_manager_freed_before_the_game_ran_calls_no_Lua()
    {
        var tsm = TaskSchedulerManager.Instance;
        tsm.Init(_root);
        tsm.Free();
        Assert.Null(tsm._luaShutAction);
        Assert.DoesNotContain(_f.Console.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData("return nil", "lua file TaskScheduler convert to table type failed")]
    [InlineData("return 5", "lua file TaskScheduler convert to table type failed")]
    public void Task_scheduler_module_that_returns_no_table_fails(string lua, string message)
    {
        // The module must be in a bundle and its path loaded before InitLua can find it. The
        // inline text is the whole module, so its return value is what InitLua tries to convert.
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/core_c1.ab", ("core/Tasks/TaskSchedule/TaskScheduler.lua", lua));
        _f.Mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/core_c1.ab"));

        var e = Assert.Throws<InvalidOperationException>(() => TaskSchedulerManager.Instance.InitLua());
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Missing_task_scheduler_module_fails_with_its_text()
    {
        // No script bundle is written here, so the module cannot be found. The message differs
        // from the one for a module that loads but returns no table.
        var e = Assert.Throws<InvalidOperationException>(() => TaskSchedulerManager.Instance.InitLua());
        Assert.Equal("lua file TaskScheduler need return table type", e.Message);
    }

    [Fact]
    public void Task_scheduler_manager_hands_the_phases_to_Lua_from_the_game_entry_on()
    {
        // Each phase appends to the global calls table, which the test reads back at the end.
        // OnFixedUpdate records nothing, so the expected text does not depend on fixed steps.
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/core_c1.ab", ("core/Tasks/TaskSchedule/TaskScheduler.lua", """
            calls = {}
            local T = {}
            function T.Init() calls[#calls + 1] = 'init' end
            function T.Shut() calls[#calls + 1] = 'shut' end
            function T.OnUpdate() calls[#calls + 1] = 'u' end
            function T.OnLateUpdate() calls[#calls + 1] = 'l' end
            function T.OnFixedUpdate() end
            function T.OnAppPause(p) calls[#calls + 1] = 'pause ' .. tostring(p) end
            return T
            """));
        _f.Mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/core_c1.ab"));
        var tsm = TaskSchedulerManager.Instance;
        tsm.Init(_root);
        // This step precedes the game entry and must leave no trace: the expected text starts with
        // init, not with u or l.
        _loop.Step();

        App.Instance.OnEnterGameCallback!();
        _loop.Step();
        _loop.Loop.NotifyPauseChanged(true);
        tsm.Free();
        // A step after Free proves the phases are unhooked, since nothing may follow shut in the
        // recorded text.
        _loop.Step();

        var calls = _f.Mgr.luaEnv!.DoString("return table.concat(calls, ',')")[0];
        Assert.Equal("init,u,l,pause true,shut", calls);
        Assert.Null(App.Instance.OnEnterGameCallback);
    }

    /// <summary>
    /// Two counters tell the paths apart: the C# one counts Lua target actions and the Lua one
    /// counts schedule calls. After one step they are 1 and 0, after two more with the schedule 3
    /// and 2, and after one without it 4 and 2.
    /// </summary>
    [Fact]
    public void Routine_manager_ticks_Lua_without_a_schedule_and_keeps_it_when_the_table_is_missing()
    {
        _f.Mgr.luaEnv!.DoString("ticks = 0 Sched = { Step = function() ticks = ticks + 1 end }");
        var ticks = 0;
        _f.Mgr.AddLuaTargetAction(() => ticks++);
        var rm = RoutineManager.Instance;
        rm.Init(_root);

        _loop.Step();
        Assert.Equal(1, ticks);

        rm.SetLuaSchedule("Sched", "Step");
        // A missing table must not clear the schedule set just before, so the next two steps still
        // reach Sched.Step.
        rm.SetLuaSchedule("NoSuchTable", "Step");
        _loop.Step(2);
        Assert.Equal(2L, _f.Mgr.luaEnv.DoString("return ticks")[0]);
        Assert.Equal(3, ticks);

        rm.UnSetLuaSchedule();
        _loop.Step();
        Assert.Equal(2L, _f.Mgr.luaEnv.DoString("return ticks")[0]);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Time_manager_counts_from_its_init_on_the_wall_clock()
    {
        var tm = TimeManager.Instance;
        tm.Init(_root);
        Assert.InRange(tm.Seconds, 0, 1);
        // The two properties are read one after the other on a running clock, so a gap of up to 50
        // ms is accepted.
        Assert.InRange(tm.Milliseconds - tm.Seconds * 1000, -50, 50);
        _loop.Step();
        // One headless step counts as a sixtieth of a second, compared here to five decimal
        // places.
        Assert.Equal(1.0 / 60.0, tm.Interval, 5);
        Assert.Same(_root.Transform, tm.Transform.parent);
        tm.Free();
        Assert.Null(tm.Transform.parent);
    }
}
