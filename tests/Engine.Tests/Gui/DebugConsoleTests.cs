/*
 * Exercises the debug console from its parts up to its input. The log view and the option registry
 * are tested as plain objects, while the scale preference, the toggle and the crash store go
 * through static classes and need the running loop and save directory that the constructor sets
 * up. Each test gets its own temporary directory, so a preference or crash file from one test is
 * not seen by another. SampleOptions supplies a member for each kind of option the registry test
 * expects.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;

namespace Engine.Tests.Gui;

/// <summary>An options object of the shape the console lists.</summary>
internal sealed class SampleOptions
{
    [Category("声音"), DisplayName("静音")]
    public bool Mute { get; set; }

    [Category("声音"), DisplayName("名字")]
    public string Name { get; set; } = "";

    [Category("界面"), DisplayName("缩放"), Range(1, 3)]
    public float Zoom { get; set; } = 1f;

    /// <summary>
    /// Without a setter the registry lists it as a Value, which is shown but not edited.
    /// </summary>
    [Category("界面"), DisplayName("帧")]
    public int Frames => 7;

    /// <summary>
    /// It has no Category, and the registry test expects exactly the two named categories, so such
    /// a member must not add one of its own.
    /// </summary>
    public bool Hidden { get; set; }

    /// <summary>
    /// Lets the test see that invoking the button's option ran Play on the registered object.
    /// </summary>
    public int Pressed { get; private set; }

    [Category("声音"), DisplayName("试听")]
    public void Play() => Pressed++;
}

/// <summary>The debug console: its log view, the options registry, its preference, the crash store and its toggle.</summary>
public sealed class DebugConsoleTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessLoop _t;

    public DebugConsoleTests()
    {
        _t = new HeadlessLoop();
        // Set before a test installs the console or writes a report, since the preference and the
        // crash files are looked up under this path.
        Application.persistentDataPath = _dir.Path;
        _t.Step();
    }

    public void Dispose()
    {
        _t.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void The_log_view_filters_by_level_text_and_line_predicates_and_cuts_huge_lines()
    {
        var log = new ConsoleLogView();
        log.Add(LogType.Log, "[Main] Init");
        log.Add(LogType.Warning, "Sentry: queue full");
        log.Add(LogType.Error, "lua error in main.lua:3");
        log.Add(LogType.Log, new string('x', 1_000_000));
        // Visible holds indexes into the log rather than the lines, so the numbers below stay the
        // same while filters hide their neighbours.
        Assert.Equal([0, 1, 2, 3], log.Visible);

        log.ShowWarning = false;
        Assert.Equal([0, 2, 3], log.Visible);
        log.ShowWarning = true;
        // The text filter ignores case: "LUA" finds the line with "lua error".
        log.TextFilter = "LUA";
        Assert.Equal([2], log.Visible);
        log.TextFilter = "";
        var hideSentry = true;
        log.AddLineFilter(line => !(hideSentry && line.StartsWith("Sentry: ", StringComparison.Ordinal)));
        Assert.Equal([0, 2, 3], log.Visible);
        hideSentry = false;
        // The view cannot notice that a captured variable changed, so Touch has to make it filter
        // again.
        log.Touch();
        Assert.Equal(4, log.Visible.Count);

        // The extra 40 leaves room for the note with the full length that follows the cut text.
        Assert.True(log.Get(3).Text.Length < ConsoleLogView.MaxLineLength + 40);
        Assert.EndsWith("(1000000 characters)", log.Get(3).Text);
    }

    [Fact]
    public void The_log_view_keeps_the_newest_lines_when_full()
    {
        var log = new ConsoleLogView();
        for (var i = 0; i < ConsoleLogView.Capacity + 3; i++)
        {
            log.Add(LogType.Log, "line " + i);
        }
        Assert.Equal(ConsoleLogView.Capacity, log.Count);
        Assert.Equal("line 3", log.Get(0).Text);
        Assert.Equal("line " + (ConsoleLogView.Capacity + 2), log.Get(ConsoleLogView.Capacity - 1).Text);
    }

    [Fact]
    public void The_registry_lists_categorised_members_as_fields_then_buttons_in_declaration_order()
    {
        var target = new SampleOptions();
        var registry = new ConsoleOptionRegistry();
        registry.Register(target);
        // Registering the same object again must add nothing; the sound category below would
        // otherwise hold six entries.
        registry.Register(target);

        Assert.Equal(["声音", "界面"], registry.Categories);
        var sound = registry.InCategory("声音").Select(o => (o.DisplayName, o.Kind)).ToArray();
        Assert.Equal([("静音", ConsoleOptionKind.Toggle), ("名字", ConsoleOptionKind.Text), ("试听", ConsoleOptionKind.Button)], sound);
        var ui = registry.InCategory("界面").ToArray();
        // The Range attribute makes the number a slider and supplies its ends.
        Assert.Equal((ConsoleOptionKind.Slider, 1d, 3d), (ui[0].Kind, ui[0].Min, ui[0].Max));
        Assert.Equal(ConsoleOptionKind.Value, ui[1].Kind);

        ui[0].SetValue(2.5f);
        Assert.Equal(2.5f, target.Zoom);
        // Buttons come after the fields, so the last sound option is Play.
        registry.InCategory("声音").Last().Invoke();
        Assert.Equal(1, target.Pressed);
        registry.Unregister(target);
        Assert.Empty(registry.Options);
    }

    /// <summary>
    /// The rows are no file, a good value, a value above the maximum of 3, a wrong type, text that
    /// is not JSON, and JSON that is not an object.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData("{\"scale\":2.5}", 2.5f)]
    [InlineData("{\"scale\":9}", 3f)]
    [InlineData("{\"scale\":\"big\"}", 1f)]
    [InlineData("not json {", 1f)]
    [InlineData("[]", 1f)]
    public void The_scale_comes_from_the_consoles_own_preference_and_a_bad_file_falls_back_to_1(string? file, float expected)
    {
        if (file != null)
        {
            File.WriteAllText(Path.Combine(_dir.Path, DebugConsole.PreferenceFile), file);
        }
        // Capturing starts before Install, because the complaint about a bad file is expected from
        // the time the preference is read.
        using var console = new ConsoleCapture();
        DebugConsole.Install();
        Assert.Equal(expected, DebugConsole.Scale);
        // Files that give no usable number must be named in the log; a missing file or a clamped 9
        // is not checked for a message.
        if (file is "not json {" or "[]" or "{\"scale\":\"big\"}")
        {
            Assert.NotEmpty(console.With(DebugConsole.PreferenceFile));
        }

        // The setter clamps as well, here up to 1. Setting 2 then writes the file at once,
        // replacing whatever the row had put there.
        DebugConsole.Scale = 0.2f;
        Assert.Equal(1f, DebugConsole.Scale);
        DebugConsole.Scale = 2f;
        Assert.Equal("{\"scale\":2}", File.ReadAllText(Path.Combine(_dir.Path, DebugConsole.PreferenceFile)));
    }

    [Fact]
    public void The_toggle_key_and_the_corner_button_open_it_and_code_closes_it()
    {
        DebugConsole.Install();
        _t.Step();
        Assert.False(DebugConsole.IsOpen);
        _t.Input.Tap(KeyCode.BackQuote);
        _t.Step();
        Assert.True(DebugConsole.IsOpen);
        DebugConsole.Close();
        Assert.False(DebugConsole.IsOpen);

        // The corner button sits at the bottom left: (4, 568) from the top-left of the 800x600 screen.
        _t.Input.MoveMouse(20, 18);
        // The mouse's 18 from the bottom is y 582 from the top, below the button's upper edge at
        // 568.
        _t.Step();
        _t.Input.Click(0);
        _t.Step();
        Assert.True(DebugConsole.IsOpen);
        Assert.Equal("日志", DebugConsole.CurrentTab);
        Assert.Equal(["日志", "崩溃"], DebugConsole.Tabs);
    }

    [Fact]
    public void A_crash_report_is_written_to_the_save_directory_and_listed()
    {
        Assert.Empty(CrashReports.List());
        var path = CrashReports.Write(new InvalidOperationException("boom"));
        Assert.NotNull(path);
        Assert.StartsWith(Path.Combine(_dir.Path, "crashes"), path);
        // One write gives exactly one listed report, whose text holds the exception's type and
        // message.
        var report = Assert.Single(CrashReports.List());
        Assert.Contains("System.InvalidOperationException: boom", report.Text);
    }
}
