/*
 * Covers the states in which a request cannot simply be sent: the SDK has not reported yet, its
 * class is missing, or there is no Java bridge at all. Each test shapes these through the
 * ScriptedJava given to SdkFixture, or by passing null. The last tests go through App, whose
 * LoadSdkInfo asks the manager for the channels and whose RegisterManagers creates the manager in
 * a fixed order.
 */
namespace Host.Tests.Sdk;

/// <summary>Login before initialisation, a package without the publisher's class, the desktop, and the channel read at start-up.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class SdkStartupTests
{
    [Fact]
    public void Login_before_initialisation_waits_for_the_Init_report_then_sends_login_once()
    {
        // The script stays silent after "initSdk", so the test alone decides when initialisation
        // is reported.
        using var f = new SdkFixture(new ScriptedJava { InitReports = false });
        var java = f.Java!;

        f.Lua.DoString("SDK:Login(cb)");
        f.Step(3);
        Assert.DoesNotContain(java.SdkCalls, c => c.Method == "login");
        Assert.False(f.Mgr.IsSdkInitFinish());

        java.Push("OnInitCallback", "{\"code\":0}");
        f.Step(3);
        java.Push("OnInitCallback", "{\"code\":0}"); // a second report must not log in again
        f.Step(3);

        Assert.Single(java.SdkCalls, c => c.Method == "login");
        // The waiting login occupied the "Init" entry. It must be gone after the first report, or
        // the second one would send login again.
        Assert.False(f.Mgr.callbacks.ContainsKey("Init"));
        Assert.True(f.Mgr.IsSdkInitFinish());
        Assert.Equal(["login:"], f.Got());
    }

    [Fact]
    public void Without_the_publishers_class_requests_are_skipped_and_the_device_queries_still_work()
    {
        using var f = new SdkFixture(new ScriptedJava { HasSdkClass = false, Language = "zh", Country = "TW" });

        f.Lua.DoString("SDK:GetInfo('channelId&channelChildId', cb) SDK:Login(cb)");
        f.Step(5);

        Assert.False(f.Mgr.HasSdk());
        // Two requests were made, yet the missing class is logged once only.
        Assert.Single(f.Console.With("Don't have java SdkHelper class, ClassNotFoundException: com.quillbarn.SdkHelper"));
        Assert.Empty(f.Java!.SdkCalls);
        Assert.Empty(f.Got());
        Assert.True(f.Mgr.callbacks.ContainsKey("GetInfo")); // registered, never run
        Assert.Equal("a1b2c3d4e5f60718", f.Mgr.GetDeviceID());
        // The country is part of the answer here: "zh" with "TW" becomes "zh-TW".
        Assert.Equal("zh-TW", f.Mgr.GetLanguage());
    }

    [Fact]
    public void On_the_desktop_there_is_no_proxy_and_the_engine_answers()
    {
        using var f = new SdkFixture(null);

        f.Lua.DoString("SDK:Pay('order', cb) SDK:SetCallback('CheckObb', cb) SDK:Help()");
        f.Step(2);

        Assert.Null(f.Mgr.sdkProxy);
        Assert.False(f.Mgr.HasSdk());
        // Without a proxy the callbacks are not even registered, unlike the package without the
        // SDK class, where "GetInfo" stays in the table.
        Assert.Empty(f.Mgr.callbacks);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, f.Mgr.GetDeviceID());
        Assert.Equal(Application.systemLanguage.ToString(), f.Mgr.GetLanguage());
        Assert.Equal("", f.Mgr.GetDeviceInfo());
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, Utilities.GetDeviceID());
        // Asking for the device id on the desktop must not leave a "deviceId" file in the save
        // folder.
        Assert.False(File.Exists(Path.Combine(f.SaveDir, "deviceId")));
    }

    /// <summary>
    /// Only an object whose values are texts is accepted. A cut-off object, an array and numbers in
    /// place of texts leave both channels at "0", and the start-up still goes on.
    /// </summary>
    [Theory]
    [InlineData("{\"channelId\":\"12\",\"channelChildId\":\"7\"}", "12", "7", false)]
    [InlineData("{\"channelId\":\"12\"", "0", "0", true)]
    [InlineData("[\"12\",\"7\"]", "0", "0", true)]
    [InlineData("{\"channelId\":12,\"channelChildId\":7}", "0", "0", true)]
    public void The_channel_answer_sets_the_channels_and_bad_text_keeps_them_and_still_finishes(string answer, string channel, string child, bool error)
    {
        using var f = new SdkFixture(new ScriptedJava());
        f.Java!.Results["getInfo"] = answer;
        f.Step();
        var app = new App();
        var finished = 0;

        app.LoadSdkInfo(() => finished++);
        f.Step(3);
        // Sends the same answer a second time without a request. The callback is still registered
        // and reads it again, but the finish action must not run twice.
        f.Java.Push("OnGetInfoCallback", answer);
        f.Step(3);

        Assert.Equal(1, finished);
        Assert.Equal((channel, child), (app.channelId, app.channelChildId));
        // Bad text is logged once for the requested answer and once for the pushed one, hence 2.
        Assert.Equal(error ? 2 : 0, f.Console.With("[App] LoadSdkInfo: the SDK's channel information is not a JSON object of texts: " + answer).Count);
        app.Dispose();
    }

    [Fact]
    public void The_application_registers_the_SDK_manager_after_localisation()
    {
        // Init is left out because the application registers and initialises its managers itself.
        using var f = new SdkFixture(null, init: false);
        var app = new App();
        app.RegisterManagers();

        var names = app._managers.Select(m => m.GetType().Name).ToList();
        Assert.Equal(names.IndexOf("l10nManager") + 1, names.IndexOf("SdkManager"));
        app.UnregisterManagers();
        // With the instance gone, the fixture's Dispose skips its own Free, since it asks
        // HasInstance first.
        Assert.False(SdkManager.HasInstance);
        app.Dispose();
    }
}
