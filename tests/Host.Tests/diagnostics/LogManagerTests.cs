using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using LuaBridge;
using ServerKit;

namespace Host.Tests.Diagnostics;

[Collection(EngineGlobalsCollection.Name)]
public sealed class LogManagerTests : IAsyncLifetime
{
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);
    private readonly ConsoleCapture _console = new();
    private readonly ConcurrentQueue<string> _posts = new();
    private readonly Overrides _engine = new();
    private readonly LuaEnv _lua = new();
    private HeadlessLoop _loop = null!;
    private TestServer _server = null!;
    private LogManager _mgr = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(r => r
            .Map("/log", async ctx =>
            {
                var form = await ctx.Request.ReadFormAsync();
                _posts.Enqueue(form["logStr"].ToString());
                await Faults.Text("ok")(ctx);
            })
            .Map("/fail", Faults.Status(500))
            .Map("/account", Faults.Text("{\"uid\":1,\"profile\":{\"password\":\"s3cr3t-pass\"}}", "application/json")));
        _loop = HeadlessLoop.Running();
        var root = new SceneObject("root");
        NetworkManager.Instance.Init(root);
        _mgr = LogManager.Instance;
        _mgr.Init(root);
        _engine.Set(() => SystemInfo.deviceModel, v => SystemInfo.deviceModel = v, "Test Phone 9")
            .Set(() => SystemInfo.operatingSystem, v => SystemInfo.operatingSystem = v, "TestOS 1.0");
        Application.version = "2.3.4";
        Utilities.InitDeviceID("dev-1");
        LogManager.ChunkRunner = chunk => _lua.DoString(chunk);
        _lua.DoString("""
            ServerBaseInfo = { logOn = 1 }
            DataCache = { Get = function(route, path)
                if route ~= "User.getInfo" then return nil end
                if path == "i.uId" then return 12345 elseif path == "i.sId" then return 7 end
            end }
            """);
        Configure(true, "/log", false);
    }

    public async Task DisposeAsync()
    {
        _mgr.Free();
        NetworkManager.Instance.Free();
        HostState.Reset();
        _engine.Dispose();
        _loop.Dispose();
        _lua.Dispose();
        await _server.DisposeAsync();
        _console.Dispose();
    }

    private void Configure(bool dbgUpload, string path, bool userReport)
    {
        var config = ZutConfig.Instance.Config;
        config["LogUploadURL"] = ConfigValue.From(_server.Url(path));
        config["DBGLogUpload"] = ConfigValue.From(dbgUpload);
        config["UserReport"] = ConfigValue.From(userReport);
        config["LogFilter"] = ConfigValue.From("a;b");
        config["Project"] = ConfigValue.From("kel");
    }

    // Frames without moving the clock until every upload has been answered.
    private void Settle()
    {
        var deadline = DateTime.UtcNow + Cap;
        while (NetworkManager.Instance.PendingRequests > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the uploads did not finish");
            SpinWait.SpinUntil(() => false, 1);
            _loop.Loop.StepFrame();
        }
    }

    [Fact]
    public void Errors_and_exceptions_are_posted_as_compact_json_and_warnings_never()
    {
        _mgr.InitWithEnv();
        Debug.LogError("lm-boom \"quoted\" 世界");
        Debug.LogException(new InvalidOperationException("lm-ex"));
        Debug.LogWarning("lm-warn");
        Debug.Log("lm-log");
        Debug.LogAssertion("lm-assert");
        Settle();

        Assert.True(_mgr.uploadEnable);
        Assert.Equal(["a", "b"], _mgr.logFilters);
        // The two uploads run side by side, so they may arrive in either order.
        var posts = _posts.OrderBy(p => p.Contains("lm-ex", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, posts.Length);
        const string head = "{\"uid\":\"12345\",\"game\":\"kel\",\"version\":\"2.3.4\",\"serverId\":7,"
            + "\"deviceInfo\":{\"model\":\"Test Phone 9\",\"os\":\"TestOS 1.0\",\"uuid\":\"dev-1\"},";
        Assert.StartsWith(head + "\"logError\":\"lm-boom \\\"quoted\\\" 世界\",\"stackTrace\":\"", posts[0], StringComparison.Ordinal);
        Assert.StartsWith(head + "\"logError\":\"System.InvalidOperationException: lm-ex\",\"stackTrace\":", posts[1], StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(posts[0]);
        Assert.Equal(["uid", "game", "version", "serverId", "deviceInfo", "logError", "stackTrace"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Contains(nameof(Errors_and_exceptions_are_posted_as_compact_json_and_warnings_never), doc.RootElement.GetProperty("stackTrace").GetString(), StringComparison.Ordinal);

        // Once freed the console is no longer watched.
        _mgr.Free();
        Debug.LogError("lm-after-free");
        Settle();
        Assert.Equal(2, _posts.Count);
    }

    [Fact]
    public void Repeats_within_the_last_twenty_distinct_messages_are_dropped()
    {
        _mgr.InitWithEnv();
        for (var i = 0; i < 25; i++)
        {
            Log("lm-rep-0");
        }
        Settle();
        Assert.Single(_posts);

        for (var i = 1; i <= 20; i++)
        {
            Log("lm-rep-" + i);
        }
        Log("lm-rep-20");
        Log("lm-rep-0");
        Settle();

        var posts = _posts.ToArray();
        Assert.Equal(22, posts.Length);
        Assert.Equal(2, posts.Count(p => p.Contains("\"logError\":\"lm-rep-0\"", StringComparison.Ordinal)));
        Assert.Equal(1, posts.Count(p => p.Contains("\"logError\":\"lm-rep-20\"", StringComparison.Ordinal)));
        Assert.Equal(20, _mgr.history!.Count);

        // One call site, so the stack traces of the repeats are the same.
        static void Log(string text) => Debug.LogError(text);
    }

    public static TheoryData<string, bool> Switches => new()
    {
        { "ServerBaseInfo = { logOn = 1 }", true },
        { "ServerBaseInfo = { logOn = 0 }", false },
        { "ServerBaseInfo = {}", false },
        { "ServerBaseInfo = nil", false },
        { "ServerBaseInfo = { logOn = 'yes' }", false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_Lua_switch_decides_capture_without_user_reports(string lua, bool captured)
    {
        _lua.DoString(lua);

        _mgr.InitWithEnv();
        Debug.LogError("lm-switch");
        Settle();

        Assert.Equal(captured, _mgr.uploadEnable);
        Assert.Equal(!captured, _mgr.logNoEnable);
        Assert.Equal(captured ? 1 : 0, _posts.Count);
    }

    [Fact]
    public void User_reports_alone_fire_the_handler_and_post_nothing()
    {
        Configure(false, "/log", true);
        _lua.DoString("ServerBaseInfo = nil");
        var reports = new List<(int Type, string Title, string Content, LogRecord Record)>();
        void Report(int type, string title, string content, LogRecord record) => reports.Add((type, title, content, record));
        LogManager.AddUploadLogDataDelegate(Report);
        LogManager.AddUploadLogDataDelegate(Report);

        _mgr.InitWithEnv();
        Debug.LogError("lm-report");
        Debug.LogException(new FormatException("lm-report-ex"));
        Settle();

        Assert.True(_mgr.uploadEnable);
        Assert.Single(LogManager.upLoadLog);
        Assert.Equal([(0, "", ""), (4, "", "")], reports.Select(r => (r.Type, r.Title, r.Content)));
        Assert.Equal(("lm-report", "12345", 7), (reports[0].Record.logError, reports[0].Record.uid, reports[0].Record.serverId));
        Assert.Empty(_posts);
        Assert.Equal(0, _server.CountRequests("/log"));
    }

    [Fact]
    public void A_failing_endpoint_is_tried_four_times_with_a_warning_each_and_never_feeds_itself()
    {
        Configure(true, "/fail", false);
        _mgr.InitWithEnv();

        Debug.LogError("lm-fail");
        Settle();

        // Four submissions of three attempts; the request layer's own error logs are not captured.
        Assert.Equal(12, _server.CountRequests("/fail"));
        var warnings = _console.With("[LogManager] Upload log failed: ");
        Assert.Equal(4, warnings.Count);
        Assert.All(warnings, w => Assert.Equal(("[LogManager] Upload log failed: Http Error, code: HTTP/1.1 500 Internal Server Error", LogType.Warning), w));
    }

    [Fact]
    public void Secrets_are_masked_and_a_broken_data_cache_still_sends_the_record()
    {
        _lua.DoString("DataCache = { Get = function() error('cache down') end }");
        _mgr.InitWithEnv();

        Debug.LogError("lm-login failed https://bob:pw-5678@x/login?user=bob&password=hunter2&token=abc123");
        Settle();

        var post = Assert.Single(_posts);
        using var doc = JsonDocument.Parse(post);
        var text = doc.RootElement.GetProperty("logError").GetString()!;
        Assert.Equal("lm-login failed https://x/login?user=bob&password=***&token=***", text);
        Assert.DoesNotContain("hunter2", post, StringComparison.Ordinal);
        Assert.DoesNotContain("pw-5678", post, StringComparison.Ordinal);
        Assert.Equal(("", 0), (doc.RootElement.GetProperty("uid").GetString(), doc.RootElement.GetProperty("serverId").GetInt32()));
        Assert.Contains(_console.Entries, e => e.Type == LogType.Warning && e.Text.StartsWith("[LogManager] LuaManager SimpleDoString Exception: ", StringComparison.Ordinal) && e.Text.Contains("cache down", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("[PoolManager] waitAsyncReturn can not find asset key : ui/gone", "[PoolManager] waitAsyncReturn can not find asset key : ui/gone")]
    [InlineData("token: 42 frames, session over", "token: 42 frames, session over")]
    [InlineData("login answered s3cr3t-pass for bob", "login answered *** for bob")]
    [InlineData("cipher key 0123456789abcdef0123456789ABCDEF in use", "cipher key *** in use")]
    [InlineData("retrying ftp://bob:pw-9876@files.example/x?sig=abc and pw-9876", "retrying ftp://files.example/x?sig=*** and ***")]
    public void Only_what_is_known_to_be_secret_is_masked(string line, string expected)
    {
        _mgr.InitWithEnv();
        var answered = false;
        NetworkManager.Instance.HTTPGet(_server.Url("account"), _ => answered = true, null);
        _loop.StepUntil(() => answered);
        var oldKey = Encryption.IsConfigured ? Encryption.SecretKey : null;
        Encryption.Configure("0123456789abcdef0123456789ABCDEF");
        try
        {
            Debug.LogError("lm-known " + line);
            Settle();
        }
        finally
        {
            if (oldKey != null) { Encryption.Configure(oldKey); }
            else { Encryption.ClearKey(); }
        }

        using var doc = JsonDocument.Parse(Assert.Single(_posts));
        Assert.Equal("lm-known " + expected, doc.RootElement.GetProperty("logError").GetString());
    }

    [Fact]
    public async Task Records_reach_the_development_servers_log_endpoint()
    {
        var content = Directory.CreateTempSubdirectory("lm-content-").FullName;
        var options = global::DevServer.DevServerOptions.Parse(["--port", "0", "--content", content], out _)!;
        await using var dev = await global::DevServer.DevServerHost.StartAsync(options);
        ZutConfig.Instance.Config["LogUploadURL"] = ConfigValue.From(dev.Url("/log"));
        _mgr.InitWithEnv();

        Debug.LogError("lm-to-dev-server");
        Settle();

        var post = Assert.Single(dev.Logs.Posts);
        using var doc = JsonDocument.Parse(post);
        Assert.Equal(("lm-to-dev-server", "kel", 7), (doc.RootElement.GetProperty("logError").GetString(), doc.RootElement.GetProperty("game").GetString(), doc.RootElement.GetProperty("serverId").GetInt32()));
        Directory.Delete(content, true);
    }

    [Fact]
    public void Lua_errors_and_errors_logged_from_host_code_lua_called_carry_the_lua_chunk_and_line()
    {
        _mgr.InitWithEnv();
        _lua.DoString("""
            local function Buy()
                CS.Engine.Debug.LogError("lm-from-lua")
            end
            Buy()
            """, "Game/Shop.lua");
        try
        {
            _lua.DoString("local bag = nil\nreturn bag.size", "Game/Bag.lua");
        }
        catch (LuaException e)
        {
            Debug.LogException(e);
        }
        Debug.LogError("lm-from-host");
        Settle();

        var records = _posts.Select(p => JsonDocument.Parse(p).RootElement)
            .ToDictionary(r => r.GetProperty("logError").GetString()!, r => r.GetProperty("stackTrace").GetString()!);
        Assert.Equal(3, records.Count);
        // Lua's frames first, then the host's, in one stack.
        var fromLua = records["lm-from-lua"];
        Assert.StartsWith("stack traceback:\n\t[C]: in ", fromLua, StringComparison.Ordinal);
        Assert.Contains("[string \"Game/Shop.lua\"]:2: in ", fromLua, StringComparison.Ordinal);
        Assert.Contains("[string \"Game/Shop.lua\"]:4: in main chunk", fromLua, StringComparison.Ordinal);
        Assert.Contains(nameof(Lua_errors_and_errors_logged_from_host_code_lua_called_carry_the_lua_chunk_and_line), fromLua, StringComparison.Ordinal);
        // A Lua error names its chunk and line in the text, and its own traceback is not doubled.
        var (error, stack) = Assert.Single(records, r => r.Key.StartsWith("LuaBridge.LuaException", StringComparison.Ordinal));
        Assert.Equal("LuaBridge.LuaException: [string \"Game/Bag.lua\"]:2: attempt to index a nil value (local 'bag')", error);
        Assert.Single(Regex.Matches(stack, "stack traceback:"));
        Assert.Contains("[string \"Game/Bag.lua\"]:2: in main chunk", stack, StringComparison.Ordinal);
        // No Lua running: the host's stack alone.
        Assert.DoesNotContain("stack traceback:", records["lm-from-host"], StringComparison.Ordinal);
    }

    [Fact]
    public void Hooks_relay_to_their_handlers_once_per_method_name()
    {
        var seen = new List<string>();
        void Meta(string key, string value) => seen.Add("meta " + key + "=" + value);
        void Custom(string title, string content, LogRecord? record) => seen.Add("custom " + title + ":" + content + ":" + (record == null));
        void Frame(Behaviour owner) => seen.Add("frame " + ReferenceEquals(owner, _mgr));
        LogManager.AddSetUserMetaDataDelegate(Meta);
        LogManager.AddSetUserMetaDataDelegate(Meta);
        LogManager.AddUploadCustomLogDelegate(Custom);
        LogManager.AddCurUpdateDataDelegate(Frame);

        LogManager.SetUserMetaData("level", "12");
        LogManager.UpLog("title", "body");
        _loop.Step();

        Assert.Equal(["meta level=12", "custom title:body:True", "frame True"], seen);
    }
}
