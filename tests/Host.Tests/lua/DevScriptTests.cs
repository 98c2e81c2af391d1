using System.Text;
using ServerKit;

namespace Host.Tests.Lua;

/// <summary>The developer script server path of development builds, against a real server on loopback.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class DevScriptTests : IDisposable
{
    private readonly LuaManagerFixture _f = new(development: true);
    private readonly TestServer _server;

    public DevScriptTests()
    {
        _server = TestServer.StartAsync(r => r
            .Map("/dev/core/Data/Client.lua", Faults.Text("return { from = 'server' }"))
            .Map("/dev/game/Main.lua", Faults.Text("return 'server main'"))
            .Map("/broken/core/Data/Client.lua", Faults.Status(404))).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _f.Dispose();
        _server.Dispose();
    }

    private void WriteDevJson(string json) => File.WriteAllText(Path.Combine(_f.SaveDir, "dev.json"), json);

    [Fact]
    public void Dev_json_maps_prefixes_to_the_server_and_a_second_require_is_served_from_the_cache()
    {
        WriteDevJson("{\"script\": {\"core/\": \"" + _server.Url("/dev/core/") + "\"}}");
        _f.Mgr.Init();
        Assert.Single(_f.Console.With("Start Use Dev Script : {\"script\""));
        Assert.Equal(_server.Url("/dev/core/Data/Client.lua"), _f.Mgr.GetServerScriptUrl("core/Data/Client.lua"));

        Assert.Equal("server", _f.Mgr.SimpleDoString("return require('core.Data.Client').from")![0]);
        _f.Mgr.SimpleDoString("package.loaded['core/Data/Client.lua'] = nil package.loaded['core.Data.Client'] = nil");
        Assert.Equal("server", _f.Mgr.SimpleDoString("return require('core.Data.Client').from")![0]);
        Assert.Equal(1, _server.CountRequests("/dev/core/Data/Client.lua"));
    }

    [Fact]
    public void Nested_properties_count_the_first_matching_prefix_wins_and_case_is_ignored()
    {
        WriteDevJson("{\"script\": {\"GAME/\": \"" + _server.Url("/dev/game/") + "\", \"more\": {\"game/Main\": \"http://127.0.0.1:1/never/\"}}}");
        _f.Mgr.Init();
        Assert.Equal(2, _f.Mgr.scriptPathDev.Count);
        Assert.Equal("server main", _f.Mgr.SafeDoScript("Main")![0]);
    }

    [Fact]
    public void A_failed_download_answers_nothing_does_not_fall_back_to_bundles_and_is_not_cached()
    {
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/core_1.ab", ("core/Data/Client.lua", "return { from = 'bundle' }"));
        WriteDevJson("{\"script\": {\"core/\": \"" + _server.Url("/broken/core/") + "\"}}");
        _f.Mgr.Init();
        _f.Mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/core_1.ab"));
        Assert.Null(_f.Mgr.SafeDoScript("core.Data.Client"));
        Assert.Empty(_f.Mgr.cache);
        Assert.Null(_f.Mgr.SafeDoScript("core.Data.Client"));
        Assert.Equal(6, _server.CountRequests("/broken/core/Data/Client.lua"));
    }

    [Fact]
    public void A_malformed_dev_json_raises_one_error_naming_the_file_and_its_line()
    {
        WriteDevJson("{\n  \"script\": {\n    \"game/\": http\n}}");
        var e = Assert.Throws<ZU.DevScriptMapException>(() => _f.Mgr.Init());
        Assert.Contains(Path.Combine(_f.SaveDir, "dev.json"), e.Message, StringComparison.Ordinal);
        Assert.Contains("at line 3", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_map_given_for_the_run_wins_over_dev_json()
    {
        WriteDevJson("{\"script\": {\"game/\": \"http://127.0.0.1:1/never/\"}}");
        ZU.LuaManager.DevScriptMapOverride = "{\"script\": {\"game/\": \"" + _server.Url("/dev/game/") + "\"}}";
        try
        {
            _f.Mgr.Init();
            Assert.Equal("server main", _f.Mgr.SafeDoScript("Main")![0]);
        }
        finally
        {
            ZU.LuaManager.DevScriptMapOverride = null;
        }
    }

    [Fact]
    public void In_a_release_build_dev_json_is_not_read()
    {
        File.WriteAllText(Path.Combine(_f.PlatformDir, "buildInfo.json"), "{\"dev\": false}");
        ZU.App.Instance.Release();
        WriteDevJson("{\"script\": {\"core/\": \"" + _server.Url("/dev/core/") + "\"}}");
        _f.Mgr.Init();
        Assert.Empty(_f.Mgr.scriptPathDev);

        // Even a map that Lua code fills itself fetches nothing in a release build.
        _f.Mgr.DoLoadScriptPathDev("{\"script\": {\"core/\": \"" + _server.Url("/dev/core/") + "\"}}");
        Assert.Null(_f.Mgr.SafeDoScript("core.Data.Client"));
        Assert.Equal(0, _server.CountRequests("/dev/core/Data/Client.lua"));
    }

    [Fact]
    public void Prefetch_keeps_at_most_five_downloads_in_flight()
    {
        var gates = Enumerable.Range(0, 7).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        for (var i = 0; i < 7; i++)
        {
            _server.Routes.Map($"/pre/core/S{i}.lua", Faults.After(gates[i].Task, Faults.Text($"return {i}")));
        }
        _f.Mgr.DoLoadScriptPathDev("{\"script\": {\"core/\": \"" + _server.Url("/pre/core/") + "\"}}");
        var lines = Enumerable.Range(0, 7).Select(i => $"core/S{i}.lua").Append("").ToArray();
        var routine = _f.Mgr.DownloadAllDebugScript(lines);

        // Five starts take five frames; the routine then waits with all five still open.
        for (var frame = 0; frame < 40; frame++) { Assert.True(routine.MoveNext()); }
        WaitFor(() => _server.CountRequests("/pre/core/S4.lua") == 1);
        for (var frame = 0; frame < 40; frame++) { Assert.True(routine.MoveNext()); }
        Assert.Equal(0, _server.CountRequests("/pre/core/S5.lua"));

        gates[2].SetResult();
        var url2 = _server.Url("/pre/core/S2.lua");
        while (!_f.Mgr.cache.ContainsKey(url2)) { Assert.True(routine.MoveNext()); }
        Assert.Equal(0, _server.CountRequests("/pre/core/S6.lua"));
        for (var frame = 0; frame < 3; frame++) { routine.MoveNext(); }
        WaitFor(() => _server.CountRequests("/pre/core/S5.lua") == 1);
        Assert.Equal(0, _server.CountRequests("/pre/core/S6.lua"));

        foreach (var g in gates) { g.TrySetResult(); }
        while (routine.MoveNext()) { }
        Assert.Equal(7, _f.Mgr.cache.Count);
        Assert.Equal("return 6", Encoding.UTF8.GetString(_f.Mgr.cache[_server.Url("/pre/core/S6.lua")]));
    }

    [Fact]
    public void LoadAllScriptPath_prefetches_scripts_txt_on_the_application_root()
    {
        using var loop = new Engine.GameLoop(new Engine.Headless.HeadlessBackend(64, 64), new Engine.GameLoopOptions { Clock = new Engine.ManualClock(), HookAssemblies = [] });
        var root = new Engine.SceneObject("AppRoot");
        root.AddComponent<ZU.ZuUIEvt>();
        ZU.App.Instance.appRoot = root;
        WriteDevJson("{\"script\": {\"core/\": \"" + _server.Url("/dev/core/") + "\", \"game/\": \"" + _server.Url("/dev/game/") + "\"}}");
        File.WriteAllText(Path.Combine(_f.PlatformDir, "scripts.txt"), "core/Data/Client.lua\n\ngame/Main.lua\n");
        _f.Mgr.Init();
        _f.Mgr.LoadAllScriptPath(ContentSandbox.VersionList());
        for (var frame = 0; frame < 10_000 && _f.Mgr.cache.Count < 2; frame++)
        {
            loop.StepFrame();
            Thread.Yield();
        }
        Assert.Equal(2, _f.Mgr.cache.Count);
        Assert.Equal("server main", _f.Mgr.SafeDoScript("Main")![0]);
        Assert.Equal(1, _server.CountRequests("/dev/game/Main.lua"));
    }

    [Fact]
    public void Without_an_application_root_the_prefetch_is_skipped_with_a_warning()
    {
        WriteDevJson("{\"script\": {\"core/\": \"" + _server.Url("/dev/core/") + "\"}}");
        File.WriteAllText(Path.Combine(_f.SaveDir, "scripts.txt"), "core/Data/Client.lua\n");
        _f.Mgr.Init();
        _f.Mgr.LoadAllScriptPath(ContentSandbox.VersionList());
        Assert.Single(_f.Console.With("[LuaManager] LoadAllScriptPath: no application root yet"));
        Assert.Empty(_f.Mgr.cache);
    }

    // Waits for the server to have seen a request; the requests run on their own, so this is bounded by their arrival, not a time-out.
    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the server never saw the request");
            Thread.Yield();
        }
    }
}
