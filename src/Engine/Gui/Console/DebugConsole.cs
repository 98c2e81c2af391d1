/*
 * Draws a tabbed diagnostic window over the game and keeps its state in static fields, so a
 * process has one console. Install hooks up OnLog and Draw; from then on messages flow into Log,
 * and each Draw call handles the toggle key, then shows either the corner button or the window.
 * DrawWindow picks a page by tab name, and the log and option pages write the user's edits
 * straight back to Log or to the registered objects. Uninstall unhooks both handlers and swaps in
 * empty Log and Options objects.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The in-game debug console of development builds, drawn by the immediate-mode GUI over the game: a log
/// view of the engine console, one page per options category of the registered objects, and the stored
/// crash reports. <see cref="ToggleKey"/> or the small corner button opens and closes it; while it has
/// the pointer the game underneath gets no pointer events. Its interface scale (1 to 3) is kept in its
/// own preference file, "debug-console.json" in the save directory.
/// </summary>
public static class DebugConsole
{
    public const string PreferenceFile = "debug-console.json";
    private const string LogTab = "日志";
    private const string CrashTab = "崩溃";
    private const float Row = 30f;
    private const float LogRow = 20f;

    private static bool _installed;
    private static float _scale = 1f;
    /// <summary>
    /// In GUI units, not pixels. A width of zero means it has not been placed yet, and Draw then
    /// fits it to the screen.
    /// </summary>
    private static Rect _window;
    /// <summary>
    /// An index into Tabs. The list can shrink when objects are unregistered, so CurrentTab and
    /// DrawWindow clamp it before use.
    /// </summary>
    private static int _tab;
    private static Vector2 _logScroll;
    /// <summary>
    /// Shared by the option pages and the crash list, which is why clicking a tab resets it.
    /// </summary>
    private static Vector2 _pageScroll;
    private static bool _followLog = true;
    /// <summary>
    /// Null means "read the reports again at the next drawing of the crash page"; Open and a tab
    /// click set it so.
    /// </summary>
    private static IReadOnlyList<CrashReport>? _crashes;
    private static readonly GUIStyle[] LevelStyles = new GUIStyle[3];

    /// <summary>
    /// Uninstall replaces this object and Options, so a reference kept across it points at a view
    /// that gets no more messages.
    /// </summary>
    public static ConsoleLogView Log { get; private set; } = new();

    public static ConsoleOptionRegistry Options { get; private set; } = new();

    public static bool IsInstalled => _installed;

    public static bool IsOpen { get; private set; }

    public static KeyCode ToggleKey { get; set; } = KeyCode.BackQuote;

    /// <summary>Raised after the interface scale changed.</summary>
    public static event Action<float>? ScaleChanged;

    /// <summary>The interface scale, 1 to 3 (values outside are clamped); stored when set.</summary>
    public static float Scale
    {
        get => _scale;
        set
        {
            // NaN is caught first because Math.Clamp would pass it through, and NaN equals
            // nothing, so the unchanged check below would not stop it. Infinity clamps to 3.
            var v = float.IsNaN(value) ? 1f : Math.Clamp(value, 1f, 3f);
            if (v == _scale)
            {
                return;
            }
            // The field is set before saving because SavePreference writes _scale, and before the
            // event so that handlers reading Scale see the new value.
            _scale = v;
            SavePreference();
            ScaleChanged?.Invoke(v);
        }
    }

    /// <summary>Start collecting log lines and drawing (the corner button, and the console when opened).</summary>
    public static void Install()
    {
        // A second subscription would add each message twice and draw the console twice.
        if (_installed)
        {
            return;
        }
        _installed = true;
        LoadPreference();
        Debug.MessageReceived += OnLog;
        GUIUtility.AddHandler(Draw);
        CrashReports.Install();
    }

    /// <summary>Remove the console (a new game loop starts without one).</summary>
    public static void Uninstall()
    {
        if (_installed)
        {
            Debug.MessageReceived -= OnLog;
            GUIUtility.RemoveHandler(Draw);
        }
        _installed = false;
        IsOpen = false;
        Log = new ConsoleLogView();
        Options = new ConsoleOptionRegistry();
        _scale = 1f;
        _tab = 0;
        _window = default;
        _crashes = null;
        // Must be dropped together with the registry: the new one counts versions from 0 again, so
        // after as many changes as before it would match _tabsFor and the old pages would be
        // shown.
        _tabs = null;
        ScaleChanged = null;
    }

    public static void Open()
    {
        IsOpen = true;
        _crashes = null;
    }

    /// <summary>Close the console (from code: an option that hides the panel before it acts).</summary>
    public static void Close()
    {
        IsOpen = false;
        GUIUtility.ReleaseKeyboard();
    }

    public static void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    private static List<string>? _tabs;
    private static int _tabsFor = -1;

    /// <summary>The pages in order: the log, each options category, the crash reports.</summary>
    public static IReadOnlyList<string> Tabs
    {
        get
        {
            // Rebuilt only when the registered options change (the GUI asks every frame).
            if (_tabs == null || _tabsFor != Options.Version)
            {
                // A new list is built instead of changing the old one, so DrawWindow can go on
                // using the list it fetched even if an option registers objects while the page
                // draws.
                _tabs = [LogTab, .. Options.Categories, CrashTab];
                _tabsFor = Options.Version;
            }
            return _tabs;
        }
    }

    /// <summary>Show the page named <paramref name="tab"/>; false when there is none.</summary>
    public static bool ShowTab(string tab)
    {
        // Selects the page without opening the console or touching the scroll position.
        var i = IndexOf(Tabs, tab);
        if (i < 0)
        {
            return false;
        }
        _tab = i;
        return true;
    }

    public static string CurrentTab
    {
        get
        {
            var tabs = Tabs;
            return tabs[Math.Clamp(_tab, 0, tabs.Count - 1)];
        }
    }

    private static int IndexOf(IReadOnlyList<string> list, string s)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == s)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Keeps the message and its level; the stack trace is dropped.
    /// </summary>
    private static void OnLog(string condition, string stackTrace, LogType type) => Log.Add(type, condition);

    private static void Draw()
    {
        // Ignored while a text field has the keyboard, so the key can be typed there. Handled
        // before drawing, so the change shows in this same call.
        if (!GUIUtility.hasKeyboard && Contains(GuiFrame.KeysDown, ToggleKey))
        {
            Toggle();
        }
        // GUI.scale is shared by all GUI code, so it is put back in the finally block, also after
        // the early return or an exception. A Scale change made by an option during drawing
        // applies from the next Draw.
        var saved = GUI.scale;
        GUI.scale = _scale;
        try
        {
            if (!IsOpen)
            {
                // The corner button sits at the bottom left, clear of the game's top bar.
                if (GUI.Button(new Rect(4, Screen.height / _scale - 32, 56, 28), "调试"))
                {
                    Open();
                }
                return;
            }
            // Pixels to GUI units: 1920 pixels at scale 2 are 960 units.
            var w = Screen.width / _scale;
            var h = Screen.height / _scale;
            if (_window.width <= 0 || _window.width > w || _window.height > h)
            {
                // Runs at first opening and when the screen or a larger scale leaves too little
                // room. On 1920x1080, going from scale 1 to 2 leaves 960x540 units, so the 1904
                // wide window becomes 944x524.
                _window = new Rect(8, 8, MathF.Max(100, w - 16), MathF.Max(100, h - 16));
            }
            _window = GUI.Window(0x7DEB, _window, DrawWindow, "调试控制台");
        }
        finally
        {
            GUI.scale = saved;
        }
    }

    private static bool Contains(IReadOnlyList<KeyCode> keys, KeyCode key)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] == key)
            {
                return true;
            }
        }
        return false;
    }

    private static void DrawWindow(int id)
    {
        var width = _window.width;
        // The 24 units are the title bar of GUI.Window; the content's origin lies below it.
        var height = _window.height - 24f;
        var tabs = Tabs;
        _tab = Math.Clamp(_tab, 0, tabs.Count - 1);
        // Tabs fill rows of at least 84 units each, beside the close button; more tabs wrap to another row.
        var perRow = Math.Max(1, (int)((width - 70f) / 84f));
        // Rounds up. A width of 784 gives (784 - 70) / 84 = 8 tabs per row, so 10 tabs need (10 +
        // 7) / 8 = 2 rows, each tab 714 / 8 = 89.25 wide; 3 tabs share one row at 238 each.
        var rows = (tabs.Count + perRow - 1) / perRow;
        var tabWidth = (width - 70f) / Math.Min(perRow, tabs.Count);
        for (var i = 0; i < tabs.Count; i++)
        {
            var style = i == _tab ? ActiveTabStyle : null;
            if (GUI.Button(new Rect(i % perRow * tabWidth, i / perRow * (Row + 2), tabWidth - 2, Row), tabs[i], style))
            {
                // The page is chosen after this loop, so the clicked tab's content already appears
                // in this call.
                _tab = i;
                _pageScroll = Vector2.zero;
                _crashes = null;
            }
        }
        if (GUI.Button(new Rect(width - 66, 0, 64, Row), "关闭"))
        {
            Close();
            return;
        }
        var top = rows * (Row + 2) + 2;
        var page = new Rect(0, top, width, MathF.Max(0, height - top));
        var tab = tabs[_tab];
        if (tab == LogTab)
        {
            DrawLog(page);
        }
        else if (tab == CrashTab)
        {
            DrawCrashes(page);
        }
        else
        {
            DrawOptions(page, tab);
        }
    }

    private static GUIStyle? _activeTab;

    /// <summary>
    /// GUI.Button draws its style as "not on", so the skin's "on" looks are copied into the normal
    /// and hover slots to mark the selected tab. Built once at first use; a skin set later does not
    /// change it.
    /// </summary>
    private static GUIStyle ActiveTabStyle => _activeTab ??= new GUIStyle(GUI.skin.button)
    {
        normal = GUI.skin.button.onNormal.Clone(),
        hover = GUI.skin.button.onHover.Clone(),
    };

    private static void DrawLog(Rect page)
    {
        var log = Log;
        log.ShowLog = GUI.Toggle(new Rect(page.x, page.y, 80, Row), log.ShowLog, "Log");
        log.ShowWarning = GUI.Toggle(new Rect(page.x + 84, page.y, 100, Row), log.ShowWarning, "Warning");
        log.ShowError = GUI.Toggle(new Rect(page.x + 188, page.y, 80, Row), log.ShowError, "Error");
        log.TextFilter = GUI.TextField(new Rect(page.x + 272, page.y, MathF.Max(40, page.width - 272 - 70), Row), log.TextFilter);
        if (GUI.Button(new Rect(page.xMax - 66, page.y, 64, Row), "清空"))
        {
            log.Clear();
        }
        var area = new Rect(page.x, page.y + Row + 4, page.width, MathF.Max(0, page.height - Row - 4));
        // Read after the toggles, the filter and the clear button, so their changes show at once.
        // Its entries are the indexes that log.Get takes.
        var visible = log.Visible;
        var content = visible.Count * LogRow;
        // The scroll offset that shows the last line: 100 lines of 20 units in a 500 unit area
        // give 1500, and a log that fits gives 0.
        var bottom = MathF.Max(0, content - area.height);
        if (_followLog)
        {
            _logScroll.y = bottom;
        }
        // The offset was moved to the end before this call, which then applies wheel and scroll
        // bar. One wheel step up from 1500 gives 1460, below 1499, so following stops.
        _logScroll = GUI.BeginScrollView(area, _logScroll, new Rect(0, 0, area.width, content));
        // Following the end until the reader scrolls up; scrolling back down follows again.
        _followLog = _logScroll.y >= bottom - 1f;
        // Draws just the rows in view: offset 1500 and height 500 give rows 75 to 99 of 100. An
        // empty log makes last -1 and the loop does not run.
        var first = Math.Max(0, (int)(_logScroll.y / LogRow));
        var last = Math.Min(visible.Count - 1, (int)((_logScroll.y + area.height) / LogRow));
        for (var i = first; i <= last; i++)
        {
            var e = log.Get(visible[i]);
            GUI.Label(new Rect(4, i * LogRow, area.width - 20, LogRow), e.Text, LevelStyle(e.Type));
        }
        GUI.EndScrollView();
    }

    private static GUIStyle LevelStyle(LogType type)
    {
        // Every level other than Log and Warning shares the error slot.
        var slot = type switch { LogType.Log => 0, LogType.Warning => 1, _ => 2 };
        if (LevelStyles[slot] is { } s)
        {
            return s;
        }
        var style = new GUIStyle(GUI.skin.label) { wordWrap = false, fontSize = 13 };
        style.normal.textColor = slot switch
        {
            0 => new Color(0.9f, 0.9f, 0.9f, 1f),
            1 => new Color(1f, 0.85f, 0.3f, 1f),
            _ => new Color(1f, 0.4f, 0.4f, 1f),
        };
        return LevelStyles[slot] = style;
    }

    private static void DrawOptions(Rect page, string category)
    {
        // Copied because InCategory walks the registry's live list, and an option's action may
        // register or remove objects, which would break the enumeration.
        var options = new List<ConsoleOption>(Options.InCategory(category));
        _pageScroll = GUI.BeginScrollView(page, _pageScroll, new Rect(0, 0, page.width, options.Count * (Row + 4)));
        var labelWidth = MathF.Min(260f, page.width * 0.45f);
        // Leaves the scroll bar clear: at width 784 the label takes 260 and the control 500, so it
        // ends at 268 + 500 = 768.
        var controlWidth = MathF.Max(40f, page.width - labelWidth - 24f);
        for (var i = 0; i < options.Count; i++)
        {
            var o = options[i];
            var y = i * (Row + 4);
            // Caught per option, so the remaining rows are still drawn and EndScrollView still
            // closes the scope opened above.
            try
            {
                DrawOption(o, y, labelWidth, controlWidth, page.width - 20f);
            }
            catch (Exception e)
            {
                // A failing option shows its failure in the log and leaves the page usable.
                Debug.LogWarning("[DebugConsole] " + o.DisplayName + ": " + (e.InnerException ?? e).Message);
            }
        }
        GUI.EndScrollView();
    }

    private static void DrawOption(ConsoleOption o, float y, float labelWidth, float controlWidth, float rowWidth)
    {
        if (o.Kind == ConsoleOptionKind.Button)
        {
            if (GUI.Button(new Rect(4, y, rowWidth, Row), o.DisplayName))
            {
                o.Invoke();
            }
            return;
        }
        GUI.Label(new Rect(4, y, labelWidth, Row), o.DisplayName);
        var control = new Rect(labelWidth + 8, y, controlWidth, Row);
        switch (o.Kind)
        {
            case ConsoleOptionKind.Toggle:
                var on = o.GetValue() is true;
                var next = GUI.Toggle(control, on, on ? "开" : "关");
                // Setters run just on a change, not at each drawing.
                if (next != on)
                {
                    o.SetValue(next);
                }
                break;
            case ConsoleOptionKind.Text:
                // A null string is shown as empty and stays null until the user types something.
                var text = o.GetValue() as string ?? "";
                var edited = GUI.TextField(control, text);
                if (edited != text)
                {
                    o.SetValue(edited);
                }
                break;
            case ConsoleOptionKind.Slider:
                var value = Convert.ToSingle(o.GetValue() ?? 0f, CultureInfo.InvariantCulture);
                var slid = GUI.HorizontalSlider(new Rect(control.x, control.y, control.width - 60, control.height), value, (float)o.Min, (float)o.Max);
                GUI.Label(new Rect(control.xMax - 56, y, 56, Row), value.ToString("0.00", CultureInfo.InvariantCulture));
                // The slider returns its input unless it is being pressed or dragged. A value of
                // 15 in a 0 to 10 range therefore shows the thumb at the end but is not
                // overwritten by drawing alone.
                if (slid != value)
                {
                    o.SetValue(slid);
                }
                break;
            // Properties the registry found no editor for, such as those without a setter or
            // numbers without a range, are shown as plain text.
            default:
                GUI.Label(control, Convert.ToString(o.GetValue(), CultureInfo.InvariantCulture));
                break;
        }
    }

    private static void DrawCrashes(Rect page)
    {
        _crashes ??= CrashReports.List();
        if (GUI.Button(new Rect(page.x, page.y, 100, Row), "刷新"))
        {
            _crashes = CrashReports.List();
        }
        var area = new Rect(page.x, page.y + Row + 4, page.width, MathF.Max(0, page.height - Row - 4));
        if (_crashes.Count == 0)
        {
            GUI.Label(new Rect(area.x + 4, area.y, area.width, Row), "没有崩溃报告");
            // Leaves before BeginScrollView, so there is no scope to close.
            return;
        }
        _pageScroll = GUI.BeginScrollView(area, _pageScroll, new Rect(0, 0, area.width, _crashes.Count * LogRow * 2));
        for (var i = 0; i < _crashes.Count; i++)
        {
            var c = _crashes[i];
            var firstLines = c.Text.Split('\n', 3);
            // The second line serves as summary: "a\nb\nc" shows "b". A one-line text is shown
            // whole.
            var summary = firstLines.Length > 1 ? firstLines[1] : c.Text;
            GUI.Label(new Rect(4, i * LogRow * 2, area.width - 20, LogRow), c.Time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "  " + Path.GetFileName(c.Path));
            GUI.Label(new Rect(20, i * LogRow * 2 + LogRow, area.width - 36, LogRow), summary, LevelStyle(LogType.Error));
        }
        GUI.EndScrollView();
    }

    private static string PreferencePath => Path.Combine(Application.persistentDataPath, PreferenceFile);

    private static void LoadPreference()
    {
        var path = PreferencePath;
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("scale", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetDouble(out var v)
                && double.IsFinite(v))
            {
                // Sets the field directly, so loading neither rewrites the file nor raises
                // ScaleChanged. A stored 5 becomes 3.
                _scale = Math.Clamp((float)v, 1f, 3f);
            }
            else
            {
                Debug.LogWarning($"The debug console's preference file {path} has no usable \"scale\"; the console uses scale 1.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The debug console's preference file {path} could not be read ({e.Message}); the console uses scale 1.");
        }
    }

    private static void SavePreference()
    {
        try
        {
            Directory.CreateDirectory(Application.persistentDataPath);
            // The invariant culture keeps the decimal point that JSON requires. Three decimals are
            // stored, so 1.23456 is read back as 1.235 in the next session.
            File.WriteAllText(PreferencePath, "{\"scale\":" + _scale.ToString("0.###", CultureInfo.InvariantCulture) + "}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is just logged; the new scale stays in force while the console is
            // installed.
            Debug.LogWarning($"The debug console's scale could not be stored in {PreferencePath}: {e.Message}");
        }
    }
}
