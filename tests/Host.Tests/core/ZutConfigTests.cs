/*
 * Tests how ZutConfig turns the table returned by a Lua script into typed options. The constructor
 * installs a ScriptRunner that runs the text in _script in a private Lua environment and counts
 * its runs. Load sets that text and forces a load, while reading from an empty store triggers a
 * load by itself. ZutConfig is a shared singleton, so host state is reset before and after each
 * test.
 */
using LuaBridge;

namespace Host.Tests.Core;

/// <summary>The configuration store over a real Lua environment running the config script's text.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ZutConfigTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly ConsoleCapture _console = new();
    private string _script = "return {}";
    /// <summary>
    /// Counts script runs, which shows whether a read was served from the store or caused a load.
    /// </summary>
    private int _runs;

    public ZutConfigTests()
    {
        // Clears what earlier tests left in the shared state before this test installs its own
        // runner.
        HostState.Reset();
        ZutConfig.ScriptRunner = name =>
        {
            Assert.Equal("ZutConfig/ZutConfig.lua", name);
            _runs++;
            try
            {
                return _env.DoString(_script, name);
            }
            catch (LuaException)
            {
                // The guarded runner answers nothing for a failing script.
                return null;
            }
        };
    }

    public void Dispose()
    {
        // The host state is reset before the Lua environment goes, since options such as tables
        // can refer to it.
        HostState.Reset();
        _console.Dispose();
        _env.Dispose();
    }

    private ZutConfig Load(string script)
    {
        // The runner reads this field only when it is called, so it must be set before the load.
        _script = script;
        var cfg = ZutConfig.Instance;
        cfg.LoadZutConfig();
        return cfg;
    }

    [Fact]
    public void Options_are_read_by_kind_and_mismatches_answer_the_requested_default()
    {
        var cfg = Load("return { B = true, I = 5, S = 'hi', F = 2.5, T = { 1, 2 }, Big = 5000000000 }");

        Assert.True(cfg.GetB("B"));
        Assert.Equal(5L, cfg.GetI("I"));
        Assert.Equal(5, cfg.GetInt("I"));
        Assert.Equal("hi", cfg.GetS("S"));
        Assert.Equal(2.5, cfg.GetF("F"));
        Assert.NotNull(cfg.GetT("T"));
        // GetInt cuts a large value down to its low 32 bits without logging: 5000000000 -
        // 4294967296 = 705032704.
        Assert.Equal(unchecked((int)5000000000L), cfg.GetInt("Big"));
        Assert.Empty(_console.With("value is different"));

        // In the message, "need" names the stored kind and "got" the requested one. An integer is
        // not converted for GetF, which answers 0.
        Assert.Equal(0d, cfg.GetF("I"));
        Assert.Single(_console.With("[ZutConfig] value is different, need Integer, got Number"));
        Assert.Equal("", cfg.GetS("B"));
        Assert.False(cfg.GetB("S"));
        Assert.Null(cfg.GetT("S"));
        Assert.Equal(4, _console.With("[ZutConfig] value is different").Count);
    }

    [Fact]
    public void Missing_option_logs_and_answers_defaults()
    {
        var cfg = Load("return { A = 1 }");

        Assert.Equal("", cfg.GetS("Nope"));
        Assert.Equal(0L, cfg.GetI("Nope"));
        Assert.False(cfg.GetB("Nope"));
        Assert.Null(cfg.Get("Nope"));
        var warn = _console.With("[ZutConfig] Config option not found : Nope");
        // Each of the four reads logs its own warning, including the plain Get that returns null.
        Assert.Equal(4, warn.Count);
        Assert.All(warn, w => Assert.Equal(LogType.Warning, w.Type));
    }

    /// <summary>
    /// Covers a script that throws, one that returns a value of the wrong type, one that returns
    /// nil and one that returns nothing. All end in the same single error.
    /// </summary>
    [Theory]
    [InlineData("error('broken')")]
    [InlineData("return 42")]
    [InlineData("return nil")]
    [InlineData("return")]
    public void A_failing_or_non_table_script_is_reported_and_leaves_the_store_empty(string script)
    {
        var cfg = Load(script);

        Assert.Single(_console.With("[ZutConfig] Load ZutConfig failed"), e => e.Type == LogType.Error);
        Assert.Empty(cfg.Config);
    }

    /// <summary>
    /// The function logs a warning but still takes a place in the store, with no kind. The entry
    /// with the number key is skipped, so Fn and Ok make up the count of 2.
    /// </summary>
    [Fact]
    public void Unsupported_kinds_are_kept_without_a_kind_and_an_empty_table_warns()
    {
        var cfg = Load("return { Fn = function() end, [1] = 'ignored', Ok = 'x' }");

        Assert.Single(_console.With("[ZutConfig] Config type is not supported: "));
        Assert.Null(cfg.Get("Fn")!.valueType);
        Assert.Equal(2, cfg.Config.Count);

        Load("return {}");
        Assert.Single(_console.With("[ZutConfig] config option is empty"));
    }

    [Fact]
    public void First_read_on_an_empty_store_runs_the_script_and_clear_empties_it()
    {
        _script = "return { On = true }";
        var cfg = ZutConfig.Instance;
        // Getting the instance runs nothing; the script waits for the first read.
        Assert.Equal(0, _runs);

        Assert.True(cfg.GetB("On"));
        Assert.Equal(1, _runs);
        Assert.True(cfg.GetB("On"));
        Assert.Equal(1, _runs);

        cfg.Clear();
        // Looking at Config does not trigger a load, so it can show the empty store. The GetB
        // after it does, which brings the runs to 2.
        Assert.Empty(cfg.Config);
        Assert.True(cfg.GetB("On"));
        Assert.Equal(2, _runs);
    }

    [Fact]
    public void SetS_replaces_any_kind_and_refuses_null()
    {
        var cfg = Load("return { T = { a = 1 } }");

        // The table entry becomes text: both the value and its kind change, so GetS no longer sees
        // a mismatch.
        cfg.SetS("T", "text");
        Assert.Equal("text", cfg.GetS("T"));
        Assert.Equal(ConfigValueType.Text, cfg.Get("T")!.valueType);

        // Null logs a message and leaves the earlier text in place.
        cfg.SetS("T", null);
        Assert.Single(_console.With("[ZutConfig] SetS is nil."));
        Assert.Equal("text", cfg.GetS("T"));

        cfg.SetGameVersion("1.2.3");
        Assert.Equal("1.2.3", cfg.GetS("GameVersion"));
    }

    /// <summary>
    /// With a list given, a bundle matches when its name contains a listed part, and config bundles
    /// match although they are not listed. A trailing semicolon, an empty list or a missing option
    /// makes even the plain bundle match.
    /// </summary>
    [Theory]
    [InlineData("return { SecurityAssetBundles = 'secret;vault' }", "game/secret/a", true)]
    [InlineData("return { SecurityAssetBundles = 'secret;vault' }", "game/plain/a", false)]
    [InlineData("return { SecurityAssetBundles = 'secret;vault' }", "game/config/a", true)]
    [InlineData("return { SecurityAssetBundles = 'secret;vault' }", "game/config_x", true)]
    [InlineData("return { SecurityAssetBundles = 'secret;' }", "game/plain/a", true)]
    [InlineData("return { SecurityAssetBundles = '' }", "game/plain/a", true)]
    [InlineData("return { Other = 1 }", "game/plain/a", true)]
    public void Security_mode_names(string script, string bundle, bool expected)
    {
        var cfg = Load(script);
        Assert.Equal(expected, cfg.IsSecurityModeABFile(bundle));
    }

    /// <summary>
    /// The list is split once and kept. After the reload the option names plain, yet the answer
    /// stays false because the split from the first load is still in use.
    /// </summary>
    [Fact]
    public void Security_split_is_cached_across_reloads()
    {
        var cfg = Load("return { SecurityAssetBundles = 'secret' }");
        Assert.False(cfg.IsSecurityModeABFile("plain"));

        Load("return { SecurityAssetBundles = 'plain' }");
        Assert.False(cfg.IsSecurityModeABFile("plain"));
    }

    /// <summary>
    /// A load replaces the store and does not merge into it: B is gone and A changes from integer
    /// to text without a duplicate-key message.
    /// </summary>
    [Fact]
    public void Duplicate_keys_cannot_come_from_one_table_but_the_reload_replaces_all()
    {
        var cfg = Load("return { A = 1, B = 2 }");
        Load("return { A = 'x' }");

        Assert.Equal("x", cfg.GetS("A"));
        Assert.Null(cfg.Get("B"));
        Assert.Empty(_console.With("there is a same key already loaded"));
    }
}
