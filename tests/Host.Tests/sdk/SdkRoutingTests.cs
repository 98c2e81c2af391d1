/*
 * Follows requests from Lua through SdkManager to the scripted SDK object, and their answers back
 * to the Lua function cb. The constructor builds the fixture and steps one frame, so every test
 * starts with an initialised SDK and with "initSdk" as the first recorded call. A test then runs
 * Lua, looks at the recorded Java calls, steps frames to deliver the messages and reads the
 * results with Got. The manager holds one callback for each result name, and the tests on
 * replaced, repeated, missing, failing and freed callbacks all build on that.
 */
namespace Host.Tests.Sdk;

/// <summary>Requests reach the publisher's class and every result reaches its Lua callback once, on the main thread.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class SdkRoutingTests : IDisposable
{
    private readonly ScriptedJava _java = new();
    private readonly SdkFixture _f;

    public SdkRoutingTests()
    {
        _f = new SdkFixture(_java);
        _f.Step(); // the SDK's initialisation report
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row holds the Lua call, the Java method and the arguments Java must receive. The
    /// callback is not among those arguments, because it stays on the manager's side.
    /// </summary>
    public static TheoryData<string, string, string[]> Requests => new()
    {
        { "SDK:Login(cb)", "login", [] },
        { "SDK:Logout(cb)", "logout", [] },
        { "SDK:SwitchAccount(cb)", "switchAccount", [] },
        { "SDK:BindAccount('mail', cb)", "bindAccount", ["mail"] },
        { "SDK:Pay('order-7', cb)", "pay", ["order-7"] },
        { "SDK:Exit(cb)", "exit", [] },
        { "SDK:Share('moments', 'pic.png', cb)", "share", ["moments", "pic.png"] },
        { "SDK:Plugin('taReport', '{}', cb)", "plugin", ["taReport", "{}"] },
        { "SDK:GetInfo('channelId&channelChildId', cb)", "getInfo", ["channelId&channelChildId"] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_calls_its_Java_method_and_its_result_reaches_the_callback_once(string lua, string method, string[] args)
    {
        Assert.True(_f.Mgr.IsSdkInitFinish());
        _f.Lua.DoString(lua);

        // The last call is examined because the list already holds "initSdk" from the constructor.
        Assert.Equal(method, _java.SdkCalls[^1].Method);
        Assert.Equal(args, _java.SdkCalls[^1].Args.Cast<string>());
        Assert.Empty(_f.Got()); // results come back through the message road, not inline
        _f.Step(3);

        // The script's default answer is the method and its arguments, for example
        // "share:moments,pic.png". Stepping three frames leaves room for a second delivery, which
        // would show as an extra entry.
        Assert.Equal([method + ":" + string.Join(",", args)], _f.Got());
        Assert.True(_f.CallbacksRanOnMainThread);
    }

    [Fact]
    public void The_SDK_is_started_with_the_activity_and_the_managers_object_name()
    {
        var init = Assert.Single(_java.SdkCalls, c => c.Method == "initSdk");
        // This name is the address for the SDK's messages, so it must match the scene object of
        // the manager.
        Assert.Equal("SdkManager", init.Args[1]);
        Assert.True(_f.Mgr.HasSdk());
        Assert.Equal("a1b2c3d4e5f60718", Utilities.GetDeviceID());
        Assert.Equal("en", Utilities.GetSystemLanguage());
    }

    [Fact]
    public void Requests_without_a_result_name_only_call_Java()
    {
        _f.Lua.DoString("SDK:UserCenter() SDK:Help() SDK:Report('lvl=3') SDK:SetLanguage('fr')");

        // Skipping one entry passes over "initSdk". For the same reason index 3 below is "report"
        // and index 4 is "setLanguage".
        Assert.Equal(["userCenter", "help", "report", "setLanguage"], _java.SdkCalls.Skip(1).Select(c => c.Method));
        Assert.Equal(["lvl=3"], _java.SdkCalls[3].Args);
        Assert.Equal(["fr"], _java.SdkCalls[4].Args);
    }

    [Fact]
    public void A_second_Pay_before_the_first_result_takes_both_results()
    {
        // The second Pay replaces the callback stored under the same result name before any frame
        // runs. Both answers therefore go to cb, and the first function gets nothing.
        _f.Lua.DoString("first = {} SDK:Pay('a', function(r) first[#first + 1] = r end) SDK:Pay('b', cb)");
        _f.Step(3);

        Assert.Equal(["pay:a", "pay:b"], _f.Got());
        Assert.Equal(0L, _f.Lua.DoString("return #first")[0]);
    }

    [Fact]
    public void Callbacks_stay_registered_after_they_ran()
    {
        _f.Lua.DoString("SDK:Logout(cb)");
        _f.Step(2);
        // No new request is made here, so this text can reach Lua only through the callback left
        // by the earlier Logout.
        _java.Push("OnLogoutCallback", "from-user-centre");
        _f.Step(2);

        Assert.Equal(["logout:", "from-user-centre"], _f.Got());
    }

    [Theory]
    [InlineData("CheckObb", "OnCheckObbCallback")]
    [InlineData("Init", "OnInitCallback")]
    [InlineData("Logout", "OnLogoutCallback")]
    public void Results_the_SDK_sends_on_its_own_reach_Lua_only_after_SetCallback(string name, string reporter)
    {
        // Nothing is registered under the name yet, so this message is dropped. It is not kept for
        // later either, as the final check finds only "after".
        _java.Push(reporter, "before");
        _f.Step(2);
        Assert.Empty(_f.Got());

        _f.Lua.DoString($"SDK:SetCallback('{name}', cb)");
        // SetCallback also tells the Java side which result is wanted, in addition to storing the
        // function.
        Assert.Equal(["setCallback", name], new[] { _java.SdkCalls[^1].Method, (string)_java.SdkCalls[^1].Args[0]! });
        _java.Push(reporter, "after");
        _f.Step(2);

        Assert.Equal(["after"], _f.Got());
    }

    [Fact]
    public void Unknown_result_names_and_results_without_a_callback_are_dropped()
    {
        _f.Lua.DoString("SDK:Pay('x', cb)");
        // The first message names a reporting method outside the known results. The second is a
        // known one for which no callback was registered. Both must vanish without an error in the
        // log.
        _java.Push("OnRefundCallback", "refund");
        _java.Push("OnShareCallback", "nobody asked");
        _f.Step(3);

        Assert.Equal(["pay:x"], _f.Got());
        Assert.DoesNotContain(_f.Console.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_callback_that_raises_a_Lua_error_is_logged_and_the_other_routes_keep_working()
    {
        // Both answers are waiting when the frames run, so the logout result shows that the error
        // in the Pay callback did not stop delivery. The Share request afterwards shows that later
        // requests work too.
        _f.Lua.DoString("SDK:Pay('x', function(r) error('pay handler broke') end) SDK:Logout(cb)");
        _f.Step(3);
        _f.Lua.DoString("SDK:Share('m', 'd', cb)");
        _f.Step(3);

        var error = Assert.Single(_f.Console.With("[SdkManager] Pay callback failed"));
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("pay handler broke", error.Text, StringComparison.Ordinal);
        Assert.Equal(["logout:", "share:m,d"], _f.Got());
    }

    [Fact]
    public void Free_drops_the_callbacks_and_detaches_but_keeps_the_initialised_state()
    {
        // The answer is already on its way when Free runs, and no frame is stepped in between. Got
        // staying empty shows that a late message finds no callback.
        _f.Lua.DoString("SDK:Pay('x', cb)");
        Assert.Same(_f.Root.Transform, _f.Mgr.Transform.parent);

        _f.Free();
        _f.Step(3);

        Assert.Empty(_f.Mgr.callbacks);
        Assert.Null(_f.Mgr.Transform.parent);
        // Free releases callbacks and parent only; the SDK itself was started and still counts as
        // initialised.
        Assert.True(_f.Mgr.IsSdkInitFinish());
        Assert.Empty(_f.Got());
    }
}
