/*
 * Covers the Utilities methods that need no engine loop: formatting for people, simple parsing,
 * path rules, process-wide settings and running a coroutine to its end. Most are plain input and
 * output tables in which the rows near a limit matter most. The settings are static, so their test
 * clears each one again after use.
 */
using System.Collections;
using System.Text;

namespace Host.Tests.Util;

public sealed class UtilitiesTests
{
    /// <summary>
    /// Units change at powers of 1024, and the unit is chosen before rounding: 1048575 is still
    /// below 1 MB and prints as 1024.00 KB. A negative size gives a bare "0".
    /// </summary>
    [Theory]
    [InlineData(-1, "0")]
    [InlineData(0, "0.00 bytes")]
    [InlineData(512, "512.00 bytes")]
    [InlineData(1023, "1023.00 bytes")]
    [InlineData(1024, "1.00 KB")]
    [InlineData(1536, "1.50 KB")]
    [InlineData(1048575, "1024.00 KB")]
    [InlineData(1048576, "1.00 MB")]
    [InlineData(5767168, "5.50 MB")]
    [InlineData(1073741824, "1.00 GB")]
    [InlineData(int.MaxValue, "2.00 GB")]
    public void GetFileSize_picks_the_unit_for_people(int size, string text) => Assert.Equal(text, Utilities.GetFileSize(size));

    /// <summary>
    /// Seconds are scaled to the chosen unit: 90 / 60 = 1.50m, 0.25 × 1000 = 250.00ms and 90000 /
    /// 3600 = 25.00h.
    /// </summary>
    [Theory]
    [InlineData(90f, "1.50m")]
    [InlineData(0.25f, "250.00ms")]
    [InlineData(3600f, "1.00h")]
    [InlineData(86400f, "86400000.00ms")]
    [InlineData(90000f, "25.00h")]
    [InlineData(2.5f, "2.50s")]
    [InlineData(0f, "0.00ms")]
    public void FormatTime_picks_the_unit_for_people(float seconds, string text) => Assert.Equal(text, Utilities.FormatTime(seconds));

    [Fact]
    public void GetSplit_reads_flat_objects()
    {
        // Quotes and braces are stripped and a part without a colon is dropped. A value ends at
        // the next colon, so "12:30" is read as "12".
        Assert.Equal(
            new Dictionary<string, string> { ["a"] = "1", ["b"] = "x", ["url"] = "http", ["t"] = "12" },
            Utilities.GetSplit("{\"a\":\"1\",\"b\":\"x\",\"novalue\",\"url\":\"http://h:80\",\"t\":\"12:30\"}"));
        Assert.Empty(Utilities.GetSplit(""));
        // A repeated key is an error and does not overwrite the first value.
        Assert.Throws<ArgumentException>(() => Utilities.GetSplit("{\"a\":1,\"a\":2}"));
    }

    /// <summary>
    /// The path is lower-cased first. A leading "assets/" is then removed, "zut/" and absolute
    /// paths stay, and the rest goes under "game/". The last row shows that "assets" counts only as
    /// a whole folder name.
    /// </summary>
    [Theory]
    [InlineData("Assets/UI/Main.png", "ui/main.png")]
    [InlineData("Textures/a.png", "game/textures/a.png")]
    [InlineData("ZUT/Core/x.lua", "zut/core/x.lua")]
    [InlineData("/Abs/Path.png", "/abs/path.png")]
    [InlineData("assetsX/a", "game/assetsx/a")]
    public void NormalizeResPath_lower_cases_and_roots_under_game(string path, string normalized) => Assert.Equal(normalized, Utilities.NormalizeResPath(path));

    [Fact]
    public void Process_wide_values_fall_back_until_set()
    {
        // Null clears an ID set earlier in the process, so that the fallback is what gets read.
        Utilities.InitDeviceID(null);
        var fallback = Utilities.GetDeviceID();
        Assert.False(string.IsNullOrEmpty(fallback));
        // The fallback must be the same on each call, since an ID that changed would be useless as
        // one.
        Assert.Equal(fallback, Utilities.GetDeviceID());
        Utilities.InitDeviceID("sdk-device");
        Assert.Equal("sdk-device", Utilities.GetDeviceID());
        Utilities.InitDeviceID(null);

        Utilities.InitSystemLanguage("ChineseSimplified");
        Assert.Equal("ChineseSimplified", Utilities.GetSystemLanguage());
        Utilities.InitSystemLanguage(null);
        Assert.False(string.IsNullOrEmpty(Utilities.GetSystemLanguage()));

        var calls = new List<string>();
        // With no hook set, Exit does not run the callback, so "no hook" is absent from the
        // expected list.
        Utilities.Exit(() => calls.Add("no hook"));
        // The hook receives the callback and decides itself when to run it; Exit does not call it
        // a second time.
        Utilities.InitExitFunc(cb => { calls.Add("hook"); cb?.Invoke(); });
        Utilities.Exit(() => calls.Add("callback"));
        Utilities.InitExitFunc(null);
        Assert.Equal(["hook", "callback"], calls);
    }

    [Fact]
    public void ArrayContains_finds_a_value_and_answers_false_for_null_or_absent()
    {
        Assert.True(Utilities.ArrayContains(new[] { 1, 2, 3 }, 2));
        Assert.True(Utilities.ArrayContains(new object?[] { null, "a" }, "a"));
        Assert.False(Utilities.ArrayContains(new[] { 1 }, 5));
        Assert.False(Utilities.ArrayContains(null, 1));
        // Looking for null answers false even when the array holds a null.
        Assert.False(Utilities.ArrayContains(new object?[] { null }, null));
    }

    [Fact]
    public void WaitItor_steps_depth_first_through_nested_routines()
    {
        var log = new List<string>();
        IEnumerator Inner(string name)
        {
            log.Add(name + "1");
            yield return null;
            log.Add(name + "2");
        }
        IEnumerator Outer()
        {
            log.Add("o1");
            // A yielded routine runs to its end before the outer one goes on, so a1 and a2 come
            // before o2. Other yielded values, such as null or 5, cause no wait.
            yield return Inner("a");
            log.Add("o2");
            yield return 5;
            yield return Inner("b");
            log.Add("o3");
        }
        // The call returns only when the whole routine has finished, so the log can be checked at
        // once.
        Utilities.WaitItor(Outer());
        Assert.Equal(["o1", "a1", "a2", "o2", "b1", "b2", "o3"], log);
        Utilities.WaitItor(null);
    }
}
