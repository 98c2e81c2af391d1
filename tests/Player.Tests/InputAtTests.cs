using Engine;
using Engine.Headless;
using ZU;

namespace Player.Tests;

/// <summary>
/// Every kind of <c>--input-at</c> event drives the input manager on the headless backend, through
/// the Player's own script building and the engine's one merge path (the one the window uses too).
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class InputAtTests
{
    // Five frames on a 1280x720 screen: y = 720 - (pixels from the top); the drag threshold is
    // 720 * 5 / 750 = 4 pixels, and a started drag raises a move every frame until the release. The
    // manager watches the left button only; two fingers at rest still raise a zoom of 0.
    [Theory]
    [InlineData(new[] { "2:key-down(F1)" }, "F1 down@2|F1 held@2|F1 held@3|F1 held@4|F1 held@5")]
    [InlineData(new[] { "2:key-down(F1)", "3:key-up(F1)" }, "F1 down@2|F1 held@2|F1 up@3")]
    [InlineData(new[] { "2:key-tap(F1)" }, "F1 down@2|F1 up@2")]
    [InlineData(new[] { "2:text(\"hé;)\")" }, "text hé;)@2")]
    [InlineData(new[] { "2:press(100,50)", "3:move(120,50)", "4:release(120,50)" }, "down 100,670@2|move 120,670 d20,0@3|move 120,670 d0,0@4|up 120,670@4")]
    [InlineData(new[] { "2:click(640,360)" }, "down 640,360@2|up 640,360@2")]
    [InlineData(new[] { "2:click(640,360,right)" }, "")]
    [InlineData(new[] { "2:drag(100,100,160,100,3)" }, "down 100,620@2|move 120,620 d20,0@3|move 140,620 d20,0@4|move 160,620 d20,0@5|up 160,620@5")]
    [InlineData(new[] { "2:wheel(2)" }, "axis 0.2@2|zoom@2")]
    [InlineData(new[] { "2:touch-down(0,100,100)", "3:touch-move(0,130,100)", "4:touch-up(0)" }, "down 100,620@2|move 130,620 d30,0@3|up 130,620@4")]
    [InlineData(new[] { "2:tap(300,200)" }, "down 300,520@2|up 300,520@3")]
    [InlineData(new[] { "2:swipe(100,100,100,160,2)" }, "down 100,620@2|move 100,590 d0,-30@3|move 100,560 d0,-30@4|up 100,560@5")]
    // Two fingers: the first frame records their distance, the next raises (0.2 - 0.1) * 3.
    [InlineData(new[] { "2:pinch(640,360,128,256,1)" }, "zoom 0.3@3|zoom 0@4")]
    [InlineData(new[] { "2:touch-down(0,600,360);touch-down(1,680,360)", "3:touch-move(1,760,360)" }, "zoom 0.188@3|zoom 0@4|zoom 0@5")]
    public void Each_event_kind_reaches_the_input_manager(string[] lines, string expected)
    {
        var options = PlayerOptions.Parse(lines.SelectMany(l => new[] { "--input-at", l }).ToArray(), out var error);
        Assert.True(options != null, error);
        using var loop = new GameLoop(new HeadlessBackend(1280, 720, 1.0 / 60.0), new GameLoopOptions { Clock = new ManualClock(), HookAssemblies = [] });
        loop.Start();
        Input.AddScriptedSource(PlayerRunner.BuildInputScript(options!.InputAt)!);
        var mgr = new InputMgr();
        mgr.Init();
        var log = new List<string>();
        void Add(string what) => log.Add($"{what}@{Time.frameCount}");
        mgr.OnPointerDownHandler += d => Add($"down {d.position.x},{d.position.y}");
        mgr.OnPointerMoveHandler += d => Add($"move {d.position.x},{d.position.y} d{d.delta.x},{d.delta.y}");
        mgr.OnPointerUpHandler += d => Add($"up {d.position.x},{d.position.y}");
        mgr.OnPointerCanceledHandler += d => Add($"cancel {d.position.x},{d.position.y}");
        // The zoom's size belongs to the mouse and touch modules; the wheel's notches show in the axis.
        mgr.OnZoomingHandler += z => Add(Input.touchCount > 0 ? $"zoom {z:0.###}" : "zoom");
        mgr.RegisterKBInput(KeyCode.F1, KeyStatus.KeyDown, () => Add("F1 down"));
        mgr.RegisterKBInput(KeyCode.F1, KeyStatus.Key, () => Add("F1 held"));
        mgr.RegisterKBInput(KeyCode.F1, KeyStatus.KeyUp, () => Add("F1 up"));
        for (var i = 0; i < 5; i++)
        {
            loop.StepFrame();
            if (Input.inputString.Length > 0)
            {
                Add("text " + Input.inputString);
            }
            var wheel = Input.GetAxis("Mouse ScrollWheel");
            if (wheel != 0)
            {
                Add($"axis {wheel:0.###}");
            }
            mgr.Update();
        }
        Assert.Equal(expected, string.Join("|", log));
    }
}

/// <summary>Tests that run the engine inside the test process: the engine's world, time and input are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessEngine
{
    public const string Name = "in-process engine";
}
