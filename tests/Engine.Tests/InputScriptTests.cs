/*
 * Checks input scripts at two levels: as text turned into steps, and as input that reaches the
 * static Input class through a running loop. The parser tests call InputScriptParser.Parse
 * directly and compare the steps, flattened to text by Show, or the message of the
 * FormatException. The loop tests register an InputScript with Input.AddScriptedSource before the
 * first step, because the frame numbers in a script count the loop's frames from 1. Scripts
 * measure y from the top of the screen, while Input.mousePosition measures it from the bottom.
 */
namespace Engine.Tests;

/// <summary>
/// Input scripts: the grammar's lines become primitive steps over the frames they span, malformed
/// lines are refused naming the bad part, and a script merges after the backend's own input.
/// </summary>
public class InputScriptTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Each step prints as frame:kind(values), joined by spaces in the order the parser returned
    /// them, so the comparison covers order as well as content. Kinds without a case of their own,
    /// such as MouseMove and Wheel, print X and Y.
    /// </summary>
    private static string Show(IEnumerable<InputStep> steps) => string.Join(" ", steps.Select(s => s.Kind switch
    {
        InputStepKind.KeyDown or InputStepKind.KeyUp => $"{s.Frame}:{s.Kind}({(KeyCode)s.Code})",
        InputStepKind.Text => $"{s.Frame}:Text({s.Text})",
        InputStepKind.ButtonDown or InputStepKind.ButtonUp or InputStepKind.TouchUp => $"{s.Frame}:{s.Kind}({s.Code})",
        InputStepKind.TouchDown => $"{s.Frame}:{s.Kind}({s.Code},{s.X},{s.Y})",
        _ => $"{s.Frame}:{s.Kind}({s.X},{s.Y})",
    }));

    /// <summary>
    /// Gestures spread over frames by equal parts. The drag to (30,60) in 3 frames presses at 7,
    /// moves by (10,20) a frame and releases at 10 together with the last move; swipe and pinch
    /// lift their fingers one frame after the last move. Pinch puts each finger half the distance
    /// from the centre: 20 around x = 100 gives 90 and 110, and 60 gives 70 and 130.
    /// </summary>
    [Theory]
    [InlineData("7:key-down(F1)", "7:KeyDown(F1)")]
    [InlineData("7:key-up(return)", "7:KeyUp(Return)")]
    [InlineData("7:key-tap(R)", "7:KeyDown(R) 7:KeyUp(R)")]
    [InlineData("7:key-tap(Enter);key-tap(esc);key-tap(7)", "7:KeyDown(Return) 7:KeyUp(Return) 7:KeyDown(Escape) 7:KeyUp(Escape) 7:KeyDown(Alpha7) 7:KeyUp(Alpha7)")]
    [InlineData("7:text(\"a;b, \\\"c\\\")\")", "7:Text(a;b, \"c\"))")]
    [InlineData("7:move(10.5,20)", "7:MouseMove(10.5,20)")]
    [InlineData("7:press(1,2,right)", "7:MouseMove(1,2) 7:ButtonDown(1)")]
    [InlineData("7:release(1,2)", "7:MouseMove(1,2) 7:ButtonUp(0)")]
    [InlineData("7: click( 640 , 360 ) ", "7:MouseMove(640,360) 7:ButtonDown(0) 7:ButtonUp(0)")]
    [InlineData("7:drag(0,0,30,60,3)", "7:MouseMove(0,0) 7:ButtonDown(0) 8:MouseMove(10,20) 9:MouseMove(20,40) 10:MouseMove(30,60) 10:ButtonUp(0)")]
    [InlineData("7:wheel(-2)", "7:Wheel(0,-2)")]
    [InlineData("7:wheel(1,3)", "7:Wheel(1,3)")]
    [InlineData("7:touch-down(1,5,6);touch-move(1,7,8);touch-up(1)", "7:TouchDown(1,5,6) 7:TouchDown(1,7,8) 7:TouchUp(1)")]
    [InlineData("7:tap(5,6)", "7:TouchDown(0,5,6) 8:TouchUp(0)")]
    [InlineData("7:swipe(0,0,0,20,2)", "7:TouchDown(0,0,0) 8:TouchDown(0,0,10) 9:TouchDown(0,0,20) 10:TouchUp(0)")]
    [InlineData("7:pinch(100,50,20,60,2)",
        "7:TouchDown(0,90,50) 7:TouchDown(1,110,50) 8:TouchDown(0,80,50) 8:TouchDown(1,120,50) 9:TouchDown(0,70,50) 9:TouchDown(1,130,50) 10:TouchUp(0) 10:TouchUp(1)")]
    [InlineData("3:key-down(A);click(1,1);key-up(A)", "3:KeyDown(A) 3:MouseMove(1,1) 3:ButtonDown(0) 3:ButtonUp(0) 3:KeyUp(A)")]
    public void Lines_become_steps_over_the_frames_they_span(string line, string expected)
    {
        Assert.Equal(expected, Show(InputScriptParser.Parse(line)));
    }

    /// <summary>
    /// Frames start at 1, so 0 is refused like a word. A number such as 65 is refused as a key
    /// name, although Enum.Parse would accept it, while the digit 7 is a valid name for Alpha7.
    /// </summary>
    [Theory]
    [InlineData("click(1,2)", "has no frame")]
    [InlineData("0:click(1,2)", "the frame \"0\"")]
    [InlineData("x:click(1,2)", "the frame \"x\"")]
    [InlineData("5:", "no events")]
    [InlineData("5:click(1,2);;key-tap(A)", "empty event")]
    [InlineData("5:clik(1,2)", "\"clik\" in \"clik(1,2)\" is not an event")]
    [InlineData("5:click", "\"click\" is not an event")]
    [InlineData("5:click(1,2", "\"click(1,2\" has no closing")]
    [InlineData("5:click(1)", "\"click(1)\": click takes X,Y[,BUTTON], not 1 value")]
    [InlineData("5:click(1,two)", "\"two\" is not a number")]
    [InlineData("5:click(1,2,thumb)", "\"thumb\" is not a mouse button")]
    [InlineData("5:key-tap(Foo)", "\"Foo\" is not a key name")]
    [InlineData("5:key-tap(65)", "\"65\" is not a key name")]
    [InlineData("5:key-down()", "key-down takes KEY, not 0 values")]
    [InlineData("5:text(hi)", "\"text(hi)\": the text must be in double quotes")]
    [InlineData("5:text(\"hi)", "closing quote is missing")]
    [InlineData("5:drag(0,0,9,9,0)", "the frame count \"0\"")]
    [InlineData("5:touch-down(10,1,1)", "the finger \"10\"")]
    [InlineData("5:pinch(1,1,0,5,2)", "the distance \"0\"")]
    [InlineData("5:wheel(1,2,3)", "wheel takes DY or DX,DY, not 3 values")]
    public void Malformed_lines_are_refused_naming_the_bad_part(string line, string part)
    {
        var e = Assert.Throws<FormatException>(() => InputScriptParser.Parse(line));
        // Only a fragment of the message is compared, so the wording around it may change as long
        // as the bad part is still named.
        Assert.Contains(part, e.Message);
    }

    [Fact]
    public void A_script_joins_the_backend_input_of_its_frame_in_top_left_pixels()
    {
        var script = new InputScript();
        script.Add("2:key-down(A)");
        script.Add("3:click(100,50)");
        Input.AddScriptedSource(script);
        _t.Step();
        // This was frame 1, and the script's first line is for frame 2.
        Assert.False(Input.GetKey(KeyCode.A));
        // The backend's own input of frame 2: the script's key joins it in the same frame.
        _t.Input.Press(KeyCode.B);
        _t.Step();
        Assert.Equal(2, Time.frameCount);
        Assert.True(Input.GetKeyDown(KeyCode.A) && Input.GetKeyDown(KeyCode.B));
        _t.Step();
        // The 800x600 screen: 50 pixels from the top is y = 550 from the bottom.
        Assert.Equal(new Vector3(100, 550, 0), Input.mousePosition);
        // A click presses and releases within its frame, so both edges show at once.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
        Assert.True(Input.GetKey(KeyCode.A), "a key the script pressed stays down");
    }

    [Fact]
    public void The_scripted_pointer_stays_until_the_device_pointer_moves()
    {
        var script = new InputScript();
        script.Add("2:move(10,10)");
        Input.AddScriptedSource(script);
        _t.Input.MoveMouse(300, 300);
        // Frame 1 takes the device's pointer and frame 2 the script's move. 10 pixels from the top
        // of a 600 pixel screen is y = 590.
        _t.Step(2);
        Assert.Equal(new Vector3(10, 590, 0), Input.mousePosition);
        // The device keeps reporting its own unmoved pointer: the script's position holds.
        _t.Input.MoveMouse(300, 300);
        _t.Step();
        Assert.Equal(new Vector3(10, 590, 0), Input.mousePosition);
        // The device's pointer moves: it wins again.
        _t.Input.MoveMouse(320, 300);
        _t.Step();
        Assert.Equal(new Vector3(320, 300, 0), Input.mousePosition);
    }

    [Fact]
    public void A_new_loop_drops_the_scripted_sources()
    {
        var script = new InputScript();
        script.Add("1:key-down(A)");
        Input.AddScriptedSource(script);
        // The loop is disposed here and again by the class's Dispose, so HeadlessLoop must accept
        // a second call. The script's key is set for frame 1, the very frame the next loop steps,
        // so a source that survived would show up as a held key.
        _t.Dispose();
        using var next = new HeadlessLoop();
        next.Step();
        Assert.False(Input.GetKey(KeyCode.A));
    }
}
