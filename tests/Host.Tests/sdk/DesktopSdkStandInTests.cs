/*
 * Checks what a DesktopSdkProxy answers when it is made from the environment variable, from a
 * setting text or directly with one outcome. The tests that need a running manager hand the proxy
 * to SdkFixture, which installs it as the manager's proxy factory before the manager is first
 * used. Lua or App requests then pass through the manager to the proxy, and the answers come back
 * as messages on stepped frames. The environment variable belongs to the whole process, so the
 * test that changes it must put the old value back.
 */
using System.Text.Json.Nodes;

namespace Host.Tests.Sdk;

/// <summary>The desktop stand-in for the publisher's SDK: off by default, answers each request through the message road with the configured outcome.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class DesktopSdkStandInTests
{

    [Fact]
    public void The_stand_in_is_off_without_the_setting()
    {
        var old = Environment.GetEnvironmentVariable(DesktopSdkProxy.SettingVariable);
        // Setting null removes the variable, so the first check does not depend on the machine's
        // own environment.
        Environment.SetEnvironmentVariable(DesktopSdkProxy.SettingVariable, null);
        try
        {
            Assert.Null(SdkManager.DefaultProxy());
            Environment.SetEnvironmentVariable(DesktopSdkProxy.SettingVariable, "cancel");
            Assert.Equal(SdkOutcome.Cancel, Assert.IsType<DesktopSdkProxy>(SdkManager.DefaultProxy()).Outcome);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DesktopSdkProxy.SettingVariable, old);
        }
    }

    /// <summary>
    /// A bare outcome is the default and Name=outcome overrides it for one result, without regard
    /// to case. With "success, Pay=cancel, Login=failure", Pay gives Cancel, while Share is not
    /// listed and falls back to Success.
    /// </summary>
    [Theory]
    [InlineData("success", "Pay", SdkOutcome.Success)]
    [InlineData("FAILURE", "Login", SdkOutcome.Failure)]
    [InlineData("success, Pay=cancel, Login=failure", "Pay", SdkOutcome.Cancel)]
    [InlineData("success, Pay=cancel, Login=failure", "Share", SdkOutcome.Success)]
    [InlineData("cancel,Refund=success", "Pay", SdkOutcome.Cancel)]
    public void The_setting_chooses_the_outcomes(string setting, string result, SdkOutcome expected)
    {
        using var console = new ConsoleCapture();
        Assert.Equal(expected, DesktopSdkProxy.FromSetting(setting)!.OutcomeOf(result));
        Assert.Equal(setting.Contains("Refund", StringComparison.Ordinal) ? 1 : 0, console.With("The SDK stand-in ignores").Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("yes")]
    [InlineData("7")]
    public void A_setting_without_an_outcome_leaves_the_stand_in_off(string setting)
    {
        using var console = new ConsoleCapture();
        Assert.Null(DesktopSdkProxy.FromSetting(setting));
        // An empty text counts as no setting and stays silent, while other unusable texts are
        // reported once. The "7" row matters because enum parsing accepts numbers, and a number
        // must not pass for an outcome.
        Assert.Equal(setting.Length == 0 ? 0 : 1, console.With("The SDK stand-in stays off").Count);
    }

    [Theory]
    [InlineData(SdkOutcome.Success)]
    [InlineData(SdkOutcome.Failure)]
    [InlineData(SdkOutcome.Cancel)]
    public void Lua_flows_get_the_configured_answer_on_a_later_frame(SdkOutcome outcome)
    {
        var standIn = new DesktopSdkProxy(outcome);
        using var f = new SdkFixture(null, standIn: standIn);

        f.Lua.DoString("SDK:Login(cb) SDK:Pay('order-1', cb) SDK:Share('link', 'x', cb) SDK:Plugin('taReport', '{}', cb)");
        Assert.Empty(f.Got());
        f.Step(3);

        Assert.True(f.Mgr.HasSdk());
        Assert.True(f.Mgr.IsSdkInitFinish());
        // The login waited for the stand-in's initialisation report, like it does for the real SDK.
        Assert.Equal(["Pay", "Share", "Plugin", "Login"], f.Got().Select(t => (string)JsonNode.Parse(t)!["method"]!));
        Assert.All(f.Got(), t => Assert.Equal((int)outcome, (int)JsonNode.Parse(t)!["code"]!));
        // Requests are listed in the order the proxy received them: initSdk comes from the
        // fixture's Init, and login is last although Lua asked for it first.
        Assert.Equal(["initSdk:SdkManager", "pay:order-1", "share:link,x", "plugin:taReport,{}", "login"], standIn.Requests);
        Assert.True(f.CallbacksRanOnMainThread);
    }

    [Fact]
    public void The_channel_question_is_answered_so_start_up_reads_channel_zero()
    {
        var standIn = new DesktopSdkProxy();
        using var f = new SdkFixture(null, standIn: standIn);
        f.Step();
        var app = new App();
        var finished = 0;

        app.LoadSdkInfo(() => finished++);
        f.Step(3);

        Assert.Equal(1, finished);
        Assert.Equal(("0", "0"), (app.channelId, app.channelChildId));
        // The channels also read "0" after an unreadable answer, so only the empty log shows that
        // this answer was accepted.
        Assert.Empty(f.Console.With("LoadSdkInfo"));
        app.Dispose();
    }

    [Fact]
    public void Device_information_has_the_Android_format()
    {
        var info = JsonNode.Parse(new DesktopSdkProxy().GetDeviceInfo())!.AsObject();

        // The sequences are compared element by element, so the order of the keys counts too.
        Assert.Equal(["availSpace", "totalSpace", "availMemory", "totalMemory"], info.Select(m => m.Key));
        Assert.True((long)info["totalMemory"]! > 0);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, new DesktopSdkProxy().GetDeviceID());
    }
}
