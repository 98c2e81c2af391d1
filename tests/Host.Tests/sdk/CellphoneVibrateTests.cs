/*
 * Feeds made-up accelerometer values to a CellphoneVibrate frame by frame and counts the shake
 * events it raises. A shake is a change between two frames that passes a limit on both axes, and
 * after one the component rests for a while before it accepts another. The constructor therefore
 * steps beyond the first rest, so tests start ready to trigger. Other tests cover the manual test
 * switch, subscribing from Lua and the call to the phone's vibrator.
 */
using LuaBridge;

namespace Host.Tests.Sdk;

/// <summary>Shake detection on stepped frames with a scripted accelerometer, and vibration through the Android side.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class CellphoneVibrateTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly ConsoleCapture _console = new();
    private readonly CellphoneVibrate _shake;
    private int _shakes;

    public CellphoneVibrateTests()
    {
        // The acceleration is a global input, so it is zeroed before the component sees its first
        // frame and again in Dispose.
        Engine.Input.acceleration = default;
        _shake = new SceneObject("Shaker").AddComponent<CellphoneVibrate>();
        _shake.OnShakeHandler += () => _shakes++;
        _loop.Step(70); // past the first rest time
    }

    public void Dispose()
    {
        Engine.Input.acceleration = default;
        HostState.Reset();
        _console.Dispose();
        _loop.Dispose();
    }

    /// <summary>One frame with the phone held at (x, y), then back at rest for the next frame.</summary>
    private void Jerk(float x, float y)
    {
        // Going back to rest is a change of the same size in the other direction; it adds no
        // second event because it falls inside the rest time.
        Engine.Input.acceleration = new Vector3(x, y, 0);
        _loop.Step();
        Engine.Input.acceleration = default;
        _loop.Step();
    }

    /// <summary>
    /// The sign does not matter, but both axes must pass: in the last row a vertical change of 2.0
    /// cannot make up for 0.2 sideways.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f, 1)]
    [InlineData(-1.5f, -0.5f, 1)]
    [InlineData(1.5f, 0.3f, 0)] // no vertical movement beyond the threshold
    [InlineData(1.0f, 0.9f, 0)] // thresholds are strict
    [InlineData(0.2f, 2.0f, 0)]
    public void A_shake_needs_both_axes_past_their_thresholds(float x, float y, int expected)
    {
        Jerk(x, y);

        Assert.Equal(expected, _shakes);
        Assert.Equal(expected, _console.With("Trigger CellphoneVibrate").Count);
    }

    [Theory]
    [InlineData(30, 1)]  // 0.5 s apart: inside the rest time
    [InlineData(90, 2)]  // 1.5 s apart
    public void Shakes_inside_the_rest_time_are_ignored(int framesBetween, int expected)
    {
        Jerk(1.5f, 0.5f);
        // Jerk itself takes two frames, so taking 2 off leaves the two peaks exactly framesBetween
        // frames apart.
        _loop.Step(framesBetween - 2);
        Jerk(1.5f, 0.5f);

        Assert.Equal(expected, _shakes);
    }

    [Fact]
    public void The_test_switch_raises_exactly_one_event_even_during_the_rest_time()
    {
        Jerk(1.5f, 0.5f);
        var last = _shake.lastTriggerTime;
        // The switch skips the rest time, raises one event and turns itself off. It leaves
        // lastTriggerTime alone, so it does not prolong the rest. Five frames show that it does
        // not repeat.
        _shake.test = true;
        _loop.Step(5);

        Assert.Equal(2, _shakes);
        Assert.False(_shake.test);
        Assert.Equal(last, _shake.lastTriggerTime);
    }

    [Fact]
    public void The_change_is_measured_against_the_previous_frame()
    {
        Engine.Input.acceleration = new Vector3(0.4f, -0.2f, 0);
        _loop.Step();
        Engine.Input.acceleration = new Vector3(0.1f, 0.3f, 0);
        _loop.Step();

        // The change keeps its sign: 0.1 - 0.4 = -0.3 and 0.3 - (-0.2) = 0.5. The old position has
        // already taken over the new one by the end of the frame, so both read the same.
        Assert.Equal(-0.3f, _shake.currentDistanceX, 5);
        Assert.Equal(0.5f, _shake.currentDistanceY, 5);
        Assert.Equal((0.1f, 0.3f, 0.1f, 0.3f), (_shake.old_x, _shake.old_y, _shake.new_x, _shake.new_y));
    }

    [Fact]
    public void Lua_subscribes_and_tunes_the_thresholds()
    {
        using var lua = new LuaEnv();
        lua.Global["shaker"] = _shake;
        // From Lua the event is called with '+' or '-' and a function. The handler is kept in a
        // global, because removing it takes the same function again.
        lua.DoString("n = 0 handler = function() n = n + 1 end shaker:OnShakeHandler('+', handler) shaker.distanceX = 0.1 shaker.distanceY = 0.1");

        // A change of 0.2 is too small for the default sideways limit, so this event proves that
        // the values set from Lua are in use.
        Jerk(0.2f, 0.2f);
        Assert.Equal(1L, lua.DoString("return n")[0]);

        lua.DoString("shaker:OnShakeHandler('-', handler) handler = nil");
        // The switch raises an event whatever the rest time, so an unchanged n can only mean that
        // the handler was removed.
        _shake.test = true;
        _loop.Step();
        Assert.Equal(1L, lua.DoString("return n")[0]);
    }

    [Fact]
    public void DoVibrate_asks_the_phones_vibrator_once_and_does_nothing_on_the_desktop()
    {
        _shake.DoVibrate(); // no Java bridge: nothing to call, nothing breaks
        var java = new ScriptedJava();
        AndroidJava.Bridge = java;

        _shake.DoVibrate();

        // Both calls write the log line, but only the one made with a bridge in place reaches the
        // vibrator.
        Assert.Equal([Handheld.DefaultVibrationMilliseconds], java.Vibrations);
        Assert.Equal(2, _console.With("[CellphoneVibrate] DoVibrate").Count);
    }
}
