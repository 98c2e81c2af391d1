/*
 * Runs immediate-mode GUI code inside a headless scene and checks what input does to it. A test
 * assigns its drawing code to GuiProbe.Code, then calls Frame to queue input and step the loop
 * once, so each gesture is spelled out frame by frame. Widget state lives in the test's captured
 * variables, which the code passes in and overwrites with what the widget returns. KeyWatcher and
 * the scene's event log show what still reaches the game, and a recording device shows what is
 * drawn.
 */
using Engine.Tests.Events;
using Engine.Tests.Rendering;

namespace Engine.Tests.Gui;

/// <summary>Runs the test's GUI code in every GUI pass.</summary>
internal sealed class GuiProbe : Behaviour
{
    /// <summary>
    /// May run more than once a frame, so code that counts relies on a widget reporting its click
    /// in a single pass. Null draws nothing.
    /// </summary>
    public Action? Code;

    protected internal override void OnGUI() => Code?.Invoke();
}

/// <summary>
/// The immediate-mode GUI on the headless backend: widgets as input events and the state they leave,
/// the pointer and keyboard it takes from the game, and what it records on top of the frame.
/// </summary>
public sealed class ImmediateGuiTests : IDisposable
{
    private readonly EventScene _s = new();
    private readonly GuiProbe _probe;

    public ImmediateGuiTests()
    {
        _probe = new SceneObject("gui").AddComponent<GuiProbe>();
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    // GUI rectangles count from the top-left; the mouse from the bottom-left of the 800x600 screen.
    private void MoveTo(float x, float yFromTop) => _s.In.MoveMouse(x, 600 - yFromTop);

    /// <summary>
    /// The input is queued before the step, so this same frame handles it; without input the frame
    /// just runs.
    /// </summary>
    private void Frame(Action? input = null)
    {
        input?.Invoke();
        _s.Step();
    }

    public static TheoryData<string, float, float, float, float, bool> Clicks => new()
    {
        // case, press x, y, release x, y, clicked
        { "press and release on it", 50, 20, 55, 25, true },
        { "released outside", 50, 20, 300, 300, false },
        { "pressed outside, released on it", 300, 300, 50, 20, false },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_button_clicks_only_when_pressed_and_released_over_it(string _, float px, float py, float rx, float ry, bool clicked)
    {
        var clicks = 0;
        _probe.Code = () =>
        {
            if (GUI.Button(new Rect(10, 10, 100, 30), "OK"))
            {
                clicks++;
            }
        };
        // Move, press, move and release each get their own frame, so the button has to remember
        // the press across frames.
        Frame(() => MoveTo(px, py));
        Frame(() => _s.In.PressMouse(0));
        Frame(() => MoveTo(rx, ry));
        Frame(() => _s.In.ReleaseMouse(0));
        Frame();
        // Exactly one click, even though the button's code runs in every pass.
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void Toggle_slider_scroll_and_window_keep_the_state_their_input_gives()
    {
        var on = false;
        var value = 0f;
        var scroll = Vector2.zero;
        var window = new Rect(400, 300, 200, 100);
        _probe.Code = () =>
        {
            on = GUI.Toggle(new Rect(10, 10, 100, 30), on, "sound");
            value = GUI.HorizontalSlider(new Rect(10, 60, 216, 20), value, 0f, 10f);
            scroll = GUI.BeginScrollView(new Rect(10, 100, 200, 100), scroll, new Rect(0, 0, 200, 500));
            GUI.EndScrollView();
            window = GUI.Window(1, window, static _ => { }, "title");
        };

        Frame(() => MoveTo(20, 20));
        Frame(() => _s.In.Click(0));
        Assert.True(on);
        // The pointer has not moved, so a second click on the same spot turns the toggle off
        // again.
        Frame(() => _s.In.Click(0));
        Assert.False(on);

        // The thumb is 16 wide, so the track's travel is 200: its centre at x = 18 + 150 gives 0.75.
        Frame(() => MoveTo(10, 70));
        Frame(() => _s.In.PressMouse(0));
        Frame(() => MoveTo(10 + 8 + 150, 70));
        Frame(() => _s.In.ReleaseMouse(0));
        // 0.75 of the range 0 to 10. The thumb's centre follows the pointer: the press was at the
        // thumb's left edge, and keeping that offset would have given 158 / 200, or 7.9.
        Assert.Equal(7.5f, value, 3);

        Frame(() => MoveTo(50, 150));
        Frame(() => _s.In.Scroll(0, -2));
        // A notch scrolls 40 units, and scrolling down is negative, so -2 gives 80.
        Assert.Equal(80f, scroll.y);
        Frame(() => _s.In.Scroll(0, -100));
        // The offset stops at the content's height less the view's: 500 - 100 = 400.
        Assert.Equal(400f, scroll.y);

        // The press lands in the title, 10 units below the window's top. The drag of (20, 30) is
        // added to the window's position, so it does not jump to the pointer.
        Frame(() => MoveTo(450, 310));
        Frame(() => _s.In.PressMouse(0));
        Frame(() => MoveTo(470, 340));
        Frame(() => _s.In.ReleaseMouse(0));
        Assert.Equal(new Rect(420, 330, 200, 100), window);
    }

    [Fact]
    public void A_text_field_takes_the_keyboard_while_focused_and_the_game_sees_no_key()
    {
        var text = "a";
        var gameKeys = new List<string>();
        _probe.Code = () => text = GUI.TextField(new Rect(10, 10, 200, 30), text);
        var watcher = new SceneObject("watch").AddComponent<KeyWatcher>();
        watcher.Seen = gameKeys;

        Frame(() => MoveTo(20, 20));
        Frame(() => _s.In.Click(0));
        // The tapped R carries no text, so it adds no letter to the field, yet as a key press it
        // must still be kept from the game.
        Frame(() =>
        {
            _s.In.Type("b中😀");
            _s.In.Tap(KeyCode.R);
        });
        Assert.Equal("ab中😀", text);
        // Backspace removes the whole emoji, although it takes two chars in a .NET string;
        // removing one would leave half a surrogate pair.
        Frame(() => _s.In.Tap(KeyCode.Backspace));
        Assert.Equal("ab中", text);
        Assert.Empty(gameKeys);
        Assert.True(GUIUtility.hasKeyboard);

        // Return gives up the focus and is itself not seen by the game; the R one frame later is.
        Frame(() => _s.In.Tap(KeyCode.Return));
        Frame(() => _s.In.Tap(KeyCode.R));
        Assert.False(GUIUtility.hasKeyboard);
        Assert.Equal(["R"], gameKeys);
    }

    [Fact]
    public void A_press_on_the_gui_never_reaches_the_game_ui_underneath_but_a_press_beside_it_does()
    {
        // The game's box spans (0, 0)-(300, 300) from the bottom-left: GUI y 300..600 from the top.
        _s.Box("game", 0, 0, 300, 300);
        var clicks = 0;
        _probe.Code = () =>
        {
            if (GUI.Button(new Rect(0, 450, 100, 50), "over the game"))
            {
                clicks++;
            }
        };
        // (50, 475) is inside the button and also inside the game's box, 125 from the bottom, so
        // only the GUI's claim on the pointer keeps the box from getting the press.
        Frame(() => MoveTo(50, 475));
        Frame(() => _s.In.Click(0));
        Frame();
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(_s.Log, e => e.StartsWith("game.down") || e.StartsWith("game.click"));

        // x = 200 is right of the button, which ends at 100, but still over the box.
        Frame(() => MoveTo(200, 475));
        Frame(() => _s.In.Click(0));
        Frame();
        Assert.Contains("game.click1", _s.Log);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_gui_is_recorded_on_top_of_the_frame_with_its_text_as_glyphs()
    {
        using var device = new RecordingDevice();
        _s.Box("game", 0, 0, 800, 600);
        _probe.Code = () => GUI.Button(new Rect(10, 10, 100, 30), "调试");
        Frame();
        var frame = device.Last;
        var lastPass = frame.Passes[^1];
        // The GUI's pass comes last and must not clear, or it would wipe the game's picture
        // beneath it.
        Assert.Equal(ClearMode.None, lastPass.clear);
        var commands = frame.Commands.Skip(lastPass.firstCommand).Take(lastPass.commandCount).ToArray();
        // A glyph is a quad of four vertices, and commands with a font are the text, so two
        // characters make 8 vertices.
        var glyphs = commands.Where(c => c.font != null).Sum(c => c.vertexCount) / 4;
        Assert.Equal(2, glyphs);
        // The button's fill: a quad from GUI y 10..40, which is 560..590 from the bottom.
        var fill = frame.Vertices.Skip(commands[0].firstVertex).Take(4).ToArray();
        // Corner 0 is the quad's bottom left and corner 2 its top right.
        Assert.Equal(new Vector2(10, 560), fill[0].position);
        Assert.Equal(new Vector2(110, 590), fill[2].position);
    }

    [Fact]
    public void The_gui_to_screen_rectangle_counts_its_row_from_the_bottom_and_keeps_its_size()
    {
        Rect inWindow = default;
        _probe.Code = () => GUI.Window(3, new Rect(100, 50, 300, 200), _ => inWindow = GUIUtility.GUIToScreenRect(new Rect(10, 20, 30, 40)), "w");
        Frame();
        // The window's content starts under its 24-unit title: (110, 94) from the top-left.
        Assert.Equal(new Rect(110, 600 - 94, 30, 40), inWindow);
        // Outside a window nothing is added to the position. The row is 600 less the rectangle's
        // top edge, with its height left out of the sum.
        Assert.Equal(new Rect(5, 600 - 6, 7, 8), GUIUtility.GUIToScreenRect(new Rect(5, 6, 7, 8)));
    }
}

/// <summary>Notes every key the game sees pressed.</summary>
internal sealed class KeyWatcher : Behaviour
{
    /// <summary>
    /// Must be set right after the component is added, before the first frame in which a key or
    /// text arrives.
    /// </summary>
    public List<string> Seen = null!;

    protected internal override void Update()
    {
        for (var i = 0; i < Input.keyEdgeCount; i++)
        {
            var e = Input.GetKeyEdge(i);
            // Codes from Mouse0 on are skipped, so the click that focuses the field does not count
            // as a key.
            if (e.down && e.key < KeyCode.Mouse0)
            {
                Seen.Add(e.key.ToString());
            }
        }
        // Typed text is noted too, with a prefix, so characters leaking past the text field also
        // show up in the list.
        if (Input.inputString.Length > 0)
        {
            Seen.Add("text:" + Input.inputString);
        }
    }
}
