/*
 * Checks how signals from the host system enter the engine: messages sent from Java, focus, pause
 * and low-memory notices, screen size, clipboard, and the language chosen for a culture. Each test
 * raises an event through a static class or one of the loop's Notify methods and compares what the
 * subscribed listeners collected. Java messages are delivered by the next Step of the
 * HeadlessLoop, while the Notify and Screen calls are asserted with no step in between.
 */
using System.Globalization;

namespace Engine.Tests;

public class PlatformTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class JavaListener : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Packs the text, the frame and the thread check into one string, so a single comparison
        /// covers what arrived, when and where.
        /// </summary>
        public void OnLoginResult(string message) => Got.Add($"{message}@{Time.frameCount}:{MainThread.IsMainThread}");
    }

    [Fact]
    public void Java_messages_reach_the_named_object_on_the_main_thread()
    {
        var listener = new SceneObject("SdkReceiver").AddComponent<JavaListener>();
        var thread = new Thread(() => AndroidJava.SendMessage("SdkReceiver", "OnLoginResult", "{\"ok\":1}"));
        thread.Start();
        // Join guarantees that the send has finished, so the empty list below shows that the
        // message is queued and not merely late.
        thread.Join();
        Assert.Empty(listener.Got);
        _t.Step();
        Assert.Equal(new[] { "{\"ok\":1}@1:True" }, listener.Got);
        var warnings = new List<string>();
        // Kept in a variable because removing a handler from the static event needs the same
        // delegate that was added.
        LogHandler h = (c, _, t) => { if (t == LogType.Warning) { warnings.Add(c); } };
        Debug.MessageReceived += h;
        // No object has this name, so delivery ends in one warning.
        AndroidJava.SendMessage("Nobody", "OnLoginResult", "x");
        _t.Step();
        Debug.MessageReceived -= h;
        Assert.Single(warnings);
        Assert.Null(AndroidJava.Bridge);
    }

    [Fact]
    public void Focus_pause_and_low_memory_reach_behaviours_and_events()
    {
        Recorder.Log.Clear();
        new SceneObject("r").AddComponent<Recorder>().Label = "r";
        var events = new List<string>();
        Application.FocusChanged += f => events.Add("focus " + f);
        Application.PauseChanged += p => events.Add("pause " + p);
        Application.LowMemory += () => events.Add("low");
        _t.Loop.NotifyFocusChanged(false);
        // The repeated value changes nothing: two calls leave a single "focus False".
        _t.Loop.NotifyFocusChanged(false);
        _t.Loop.NotifyPauseChanged(true);
        _t.Loop.NotifyPauseChanged(false);
        _t.Loop.NotifyLowMemory();
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "low" }, events);
        // The bracket picks out callbacks that carry an argument and drops entries such as
        // "r.Awake".
        Assert.Equal(new[] { "r.Focus(False)", "r.Pause(True)", "r.Pause(False)" }, Recorder.Log.Where(e => e.Contains('(')));
        Assert.False(Application.isFocused);
    }

    [Fact]
    public void Screen_size_changes_are_announced_and_the_clipboard_round_trips()
    {
        var sizes = new List<(int, int)>();
        Screen.SizeChanged += (w, h) => sizes.Add((w, h));
        Screen.SetSize(1024, 768);
        // The same size again raises no event, so three calls give two entries.
        Screen.SetSize(1024, 768);
        Screen.SetResolution(640, 480, false);
        Assert.Equal(new[] { (1024, 768), (640, 480) }, sizes);
        Assert.Equal(new Rect(0, 0, 640, 480), Screen.safeArea);
        Clipboard.text = "复制";
        Assert.Equal("复制", Clipboard.text);
        Assert.NotEmpty(SystemInfo.deviceUniqueIdentifier);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, SystemInfo.deviceUniqueIdentifier);
        Assert.True(SystemInfo.systemMemorySize > 0);
    }

    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("fr", SystemLanguage.French)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("", SystemLanguage.English)]
    public void System_language_follows_the_culture(string culture, SystemLanguage expected)
    {
        // For Chinese the script or region decides: zh-CN is simplified, zh-Hant-TW and zh-HK are
        // traditional.
        Assert.Equal(expected, Application.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }
}
