/*
 * Exercises the way from a module name to script bytes: the name becomes a path, the path selects
 * a bundle key, and the key finds a listed bundle whose asset is deciphered. Tests that use
 * bundles write them first, then call Init, then LoadAllScriptPath with the version list, and only
 * then load through require or the manager's own methods. Further cases cover absent modules,
 * bundles that don't open, the exiting flag, a pack function supplied by Lua and the cache for Lua
 * target scripts.
 */
using LuaBridge;

namespace Host.Tests.Lua;

[Collection(EngineGlobalsCollection.Name)]
public sealed class LuaLoaderTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes one bundle for each of the keys game, bootstrap and core. The list also names
    /// ui_dd44.ab, which is not written, so an entry without a file must not disturb the loading of
    /// the others.
    /// </summary>
    private void InitWithBundles()
    {
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/game_aa11.ab",
            ("game/Main.lua", "return { from = 'game bundle' }"),
            ("game/ui/Login.lua", "return { from = 'login' }"));
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/bootstrap_bb22.ab",
            ("Bootstrap/Bootstrap.lua", "return { from = 'boot bundle' }"));
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/core_cc33.ab",
            ("core/Data/Client.lua", "return { from = 'core bundle' }"));
        _f.Mgr.Init();
        _f.Mgr.LoadAllScriptPath(ContentSandbox.VersionList(
            "game/scripts/game_aa11.ab", "game/scripts/bootstrap_bb22.ab", "game/scripts/core_cc33.ab", "game/res/ui_dd44.ab"));
    }

    /// <summary>
    /// The first part of the name selects the bundle: Bootstrap and core have their own, while
    /// "ui.Login" has none and is found as game/ui/Login.lua in the game bundle.
    /// </summary>
    [Theory]
    [InlineData("Main", "game bundle")]
    [InlineData("ui.Login", "login")]
    [InlineData("Bootstrap.Bootstrap", "boot bundle")]
    [InlineData("core.Data.Client", "core bundle")]
    public void Require_reads_the_enciphered_asset_from_the_bundle_of_the_key(string module, string from)
    {
        InitWithBundles();
        var r = _f.Mgr.SimpleDoString($"return require('{module}').from");
        Assert.Equal(from, r![0]);
        // Loading leaves the bundle registered under its key. For "Main" the chain is Main.lua,
        // then game/scripts/game, without the _aa11 suffix of the file name.
        Assert.NotNull(_f.Mgr.GetLoadedAb(_f.Mgr.GetPackPath(_f.Mgr.UpdateScriptPath(module))));
    }

    [Fact]
    public void LoadScriptChunk_hands_back_the_name_the_chunk_runs_under_and_loads_twice_alike()
    {
        InitWithBundles();
        var name = "Main";
        var first = _f.Mgr.LoadScriptChunk(ref name, true);
        Assert.Equal("game/Main.lua", name);
        // The first call has overwritten name with the chunk name, so the second load needs its
        // own variable holding the module name.
        var again = "Main";
        // The bundle caches its asset arrays: a second load must decipher a fresh copy, not the first one twice.
        Assert.Equal(first, _f.Mgr.LoadScriptChunk(ref again, true));
        Assert.Equal("return { from = 'game bundle' }", System.Text.Encoding.UTF8.GetString(first!));
    }

    [Fact]
    public void The_saved_bundle_wins_over_the_packaged_one()
    {
        // Both folders hold a bundle at the same listed path, so only the lookup order decides
        // which text comes back.
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/game_aa11.ab", ("game/Main.lua", "return 'packaged'"));
        _f.WriteScriptBundle(_f.SaveDir, "game/scripts/game_aa11.ab", ("game/Main.lua", "return 'saved'"));
        _f.Mgr.Init();
        _f.Mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/game_aa11.ab"));
        Assert.Equal("saved", _f.Mgr.SafeDoScript("Main")![0]);
    }

    [Fact]
    public void Loader_order_builtins_first_then_the_host_then_Luas_own_searchers()
    {
        var luaDir = Path.Combine(_f.SaveDir, "loose");
        Directory.CreateDirectory(luaDir);
        File.WriteAllText(Path.Combine(luaDir, "Main.lua"), "return 'loose Main'");
        File.WriteAllText(Path.Combine(luaDir, "Other.lua"), "return 'loose Other'");
        // Main exists both bundled and loose, so its result shows the host loader comes before
        // package.path; Other is only loose. The bundled rapidjson returns a string, so the type
        // "table" below proves the builtin was taken instead.
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/game_aa11.ab",
            ("game/Main.lua", "return 'bundled Main'"), ("game/rapidjson.lua", "return 'bundled rapidjson'"));
        _f.Mgr.Init();
        _f.Mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/game_aa11.ab"));
        // Set after Init, since the environment must exist. The long brackets and forward slashes
        // keep Lua from reading backslashes in the path as escapes.
        _f.Mgr.SimpleDoString("package.path = [[" + luaDir.Replace('\\', '/') + "/?.lua]]");

        var r = _f.Mgr.SimpleDoString("return require('Main'), require('Other'), type(require('rapidjson')), type(require('pb'))");
        Assert.Equal(["bundled Main", "loose Other", "table", "table"], r!);
        Assert.Equal(["{\"a\":1}"], _f.Mgr.SimpleDoString("return require('rapidjson').encode({ a = 1 })")!);
    }

    [Fact]
    public void Missing_module_logs_the_missing_asset_and_require_fails_with_Luas_message()
    {
        InitWithBundles();
        // The game bundle opens but lacks this asset, so the host logs the asset path it built,
        // with dots turned into slashes. The search then goes on to Lua's own searchers, whose
        // error pcall turns into the values ok and e.
        var r = _f.Mgr.SimpleDoString("local ok, e = pcall(require, 'nothing.here') return ok, e");
        Assert.Equal(false, r![0]);
        Assert.Contains("module 'nothing.here' not found", (string)r[1]!);
        Assert.Single(_f.Console.With("[LuaManager] LoadScriptAsset load asset from AssetBundle fail: assets/toolgen/game/nothing/here.bytes , game/scripts/game.ab"));
    }

    [Fact]
    public void A_bundle_that_does_not_open_is_logged_and_the_loader_answers_nothing()
    {
        var bad = Path.Combine(_f.PlatformDir, "game/scripts/game_ee55.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(bad)!);
        File.WriteAllText(bad, "not a bundle");
        _f.Mgr.Init();
        _f.Mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/game_ee55.ab"));
        Assert.Null(_f.Mgr.SafeDoScript("Main"));
        // One failure leaves two entries: the loader reports the bundle file, then SafeDoScript
        // reports that it got no chunk.
        Assert.Single(_f.Console.With("[LuaManager] LoadScriptChunk load AssetBundle fail: " + Path.GetFullPath(bad)));
        Assert.Single(_f.Console.With("[LuaMgr] SafeDoScript , script chunk null : Main.lua"));
    }

    [Fact]
    public void A_listed_path_outside_the_folders_is_never_opened()
    {
        _f.WriteScriptBundle(_f.PackagedDir, "game/scripts/game_aa11.ab", ("game/Main.lua", "return 'outside'"));
        _f.Mgr.Init();
        _f.Mgr.LoadAllScriptPath("1.0.0\ngame/scripts/game_x/../../../game/scripts/game_aa11.ab|0|1\n");
        Assert.Null(_f.Mgr.SafeDoScript("Main"));
    }

    [Fact]
    public void While_exiting_the_loader_answers_nothing()
    {
        InitWithBundles();
        // Set after the bundles are in place, so Main could otherwise be loaded. The extra
        // parentheses in the chunk below cut pcall's results down to the first one.
        _f.Mgr.exiting = true;
        var r = _f.Mgr.SimpleDoString("return (pcall(require, 'Main'))");
        Assert.Equal(false, r![0]);
    }

    [Fact]
    public void A_custom_pack_function_from_Lua_maps_scripts_to_their_bundle_and_is_dropped_before_the_environment_closes()
    {
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/ui_ff.ab", ("game/ui/Login.lua", "return 'ui bundle'"));
        _f.Mgr.Init();
        _f.Mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/ui_ff.ab"));
        // An empty string from the Lua function means no opinion: "ui/Login.lua" goes to
        // game/scripts/ui, while "Main.lua" falls back to the default game/scripts/game.
        _f.Mgr.SimpleDoString("CS.ZU.LuaManager.Instance:SetCustomPackFunc(function(p) if p:find('^ui/') then return 'game/scripts/ui' end return '' end)");
        Assert.Equal("game/scripts/ui", _f.Mgr.GetPackPath("ui/Login.lua"));
        Assert.Equal("game/scripts/game", _f.Mgr.GetPackPath("Main.lua"));
        Assert.Equal("ui bundle", _f.Mgr.SimpleDoString("return require('ui.Login')")![0]);
        _f.Mgr.Free();
        // The manager holds a host delegate into Lua for the pack function. Free has to let go of
        // it before closing the environment, and the absence of a freeLua message shows that it
        // did.
        Assert.Empty(_f.Console.With("[LuaManager] freeLua"));
    }

    [Fact]
    public void IsScriptExists_asks_the_bundle_only()
    {
        InitWithBundles();
        Assert.True(_f.Mgr.IsScriptExists("Main"));
        Assert.True(_f.Mgr.IsScriptExists("core.Data.Client"));
        Assert.False(_f.Mgr.IsScriptExists("Launcher.Launcher"));
        // A miss answers false and logs the adjusted path, here Launcher/Launcher.lua for
        // "Launcher.Launcher".
        Assert.Single(_f.Console.With("[LuaMgr] IsScriptExists  not exists: \nLauncher/Launcher.lua , "));
    }

    [Fact]
    public void LuaTarget_scripts_in_the_map_are_cached_others_are_not()
    {
        InitWithBundles();
        // Names in ltMap are the ones whose result LoadScript keeps in ltCache. "Main" is not in
        // it, so its chunk runs on both calls and yields two different tables.
        _f.Mgr.ltMap.Add("ui.Login");
        var a = _f.Mgr.LoadScript("ui.Login", true);
        Assert.Same(a, _f.Mgr.LoadScript("ui.Login", true));
        Assert.NotSame(_f.Mgr.LoadScript("Main", true), _f.Mgr.LoadScript("Main", true));
        // A failed load is remembered as well: the key is in ltCache although the answer was null.
        _f.Mgr.ltMap.Add("missing.One");
        Assert.Null(_f.Mgr.LoadScript("missing.One", true));
        Assert.True(_f.Mgr.ltCache.ContainsKey("missing.One"));
    }

    [Fact]
    public void UpdateConfigPath_in_bundle_mode_and_on_disk()
    {
        // In bundle mode the dots become slashes and a trailing .lua gives way to .bytes. On disk
        // the name comes without an extension and .lua is added.
        Assert.Equal("assets/toolgen/zutconfigscripts/ZutConfig/ZutConfig.bytes", _f.Mgr.UpdateConfigPath("ZutConfig.ZutConfig.lua", true));
        Assert.EndsWith("Game/ZutConfig/ZutConfig.lua", _f.Mgr.UpdateConfigPath("ZutConfig.ZutConfig", false).Replace('\\', '/'));
    }
}
