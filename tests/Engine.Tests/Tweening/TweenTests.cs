/*
 * Checks tweens by stepping a headless loop and comparing the animated value after each step with
 * a number worked out by hand. In the first two classes a Float helper tweens the field _v, and
 * Step lets the runner advance what is active; the manual-mode test drives
 * TweenRunner.ManualUpdate itself. The first class covers ordinary playback, the second covers
 * changes made to tweens already under way or during a pass, and the third measures allocated
 * bytes over ten runner frames. The runner and its counts are static, so each test disposes its
 * loop when it ends.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Tweens on stepped frames: values, delays, loops, callbacks, manual mode, kills and rewinds.</summary>
public sealed class TweenTests : IDisposable
{
    // Quarter-second frames make the arithmetic exact.
    private readonly HeadlessLoop _t = new(frameDelta: 0.25);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Starts at 0 in each test, because xUnit builds a new instance of the class per test; the
    /// expected numbers rely on that.
    /// </summary>
    private float _v;

    /// <summary>
    /// The getter is not read here but when the tween starts playing, so a test may still change _v
    /// after this call and move the start value.
    /// </summary>
    private Tweener<float> Float(float end, float duration) => Tween.To(() => _v, x => _v = x, end, duration);

    [Fact]
    public void A_float_moves_linearly_each_frame_and_completes_once_then_leaves_the_runner()
    {
        var completes = 0;
        var updates = 0;
        // One second is four quarter-second frames. The completing frame also counts as an update,
        // hence 4 updates and 1 completion.
        Float(10f, 1f).OnComplete(() => completes++).OnUpdate(() => updates++);
        _t.Step();
        Assert.Equal(2.5f, _v);
        _t.Step(3);
        Assert.Equal(10f, _v);
        Assert.Equal(1, completes);
        Assert.Equal(4, updates);
        // Two frames past the end show that completion is not repeated and that the runner has
        // dropped the tween.
        _t.Step(2);
        Assert.Equal(1, completes);
        Assert.Equal(0, TweenRunner.NormalCount);
    }

    [Fact]
    public void The_start_value_is_taken_when_the_delay_has_passed()
    {
        // The delay spans exactly two frames. _v becomes 6 between them, so the round runs from 6
        // to 10 and the third frame gives 6 + 4 * 0.25 = 7; a start read at creation would give
        // 2.5.
        Float(10f, 1f).SetDelay(0.5f);
        _t.Step();
        _v = 6f;
        _t.Step();
        Assert.Equal(6f, _v);
        _t.Step();
        Assert.Equal(7f, _v);
    }

    /// <summary>
    /// Each round lasts two frames. Restart jumps back to 0 for round two, Yoyo runs from 10 down
    /// to 0, and the fifth frame shows that the finished tween leaves its last value in place.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 10f, 5f, 10f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f, 0f })]
    public void Two_loops_restart_or_come_back(LoopType type, float[] expected)
    {
        var steps = 0;
        Float(10f, 0.5f).SetLoops(2, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            _t.Step();
            seen.Add(_v);
        }
        Assert.Equal(expected, seen);
        // The step callback fires at the end of each round, the last one included.
        Assert.Equal(2, steps);
    }

    [Fact]
    public void A_manual_tween_moves_only_by_its_manual_step()
    {
        var tw = Float(10f, 1f).SetUpdate(UpdateType.Manual);
        _t.Step(2);
        Assert.Equal(0f, _v);
        // Half of a one-second tween from 0 to 10 gives 5; the two loop frames before it must have
        // added nothing.
        TweenRunner.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(5f, _v);
        Assert.Equal(1, TweenRunner.ManualCount);
        Assert.Equal(0, TweenRunner.NormalCount);
        tw.Kill();
        TweenRunner.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(5f, _v);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_calls_back_without_it_stays()
    {
        var done = 0;
        var a = Float(10f, 1f).OnComplete(() => done++);
        _t.Step();
        a.Kill(complete: true);
        Assert.Equal(10f, _v);
        Assert.Equal(1, done);
        // The second tween starts from the 10 the first kill left behind, so one frame towards 0
        // gives 7.5. The count stays at 1 because a plain kill skips the completion callback.
        var b = Float(0f, 1f).OnComplete(() => done++);
        _t.Step();
        b.Kill();
        Assert.Equal(7.5f, _v);
        Assert.Equal(1, done);
        Assert.True(b.IsKilled);
    }

    [Fact]
    public void Kill_previous_leaves_only_the_newest_tween_of_a_target_and_property()
    {
        var o = new SceneObject("o");
        var first = o.Transform.TweenLocalScale(new Vector3(2, 2, 2), 1f);
        var other = o.Transform.TweenLocalPosition(new Vector3(5, 0, 0), 1f);
        // The match needs both target and property: the earlier scale tween goes, while the
        // position tween on the same transform survives.
        var second = o.Transform.TweenLocalScale(Vector3.zero, 1f).KillPrevious();
        Assert.True(first.IsKilled);
        Assert.False(other.IsKilled);
        Assert.False(second.IsKilled);
        _t.Step();
        // From scale 1 towards 0, a quarter of the way. The killed tween, heading for 2, would
        // have written 1.25.
        Assert.Equal(new Vector3(0.75f, 0.75f, 0.75f), o.Transform.localScale);
        // Killing by target returns how many tweens it ended, here the position tween and the
        // second scale tween.
        Assert.Equal(2, TweenRunner.Kill(o.Transform));
        Assert.False(TweenRunner.IsTweening(o.Transform));
    }

    [Fact]
    public void Rewind_puts_the_start_value_back_and_pauses()
    {
        var tw = Float(10f, 1f);
        // Set before the first frame, so it becomes the start value: halfway from 2 to 10 is 6.
        _v = 2f;
        _t.Step(2);
        Assert.Equal(6f, _v);
        tw.Rewind();
        Assert.Equal(2f, _v);
        _t.Step();
        Assert.Equal(2f, _v);
        // Playback restarts from zero elapsed time: 2 + 8 * 0.25 = 4. Had the earlier half second
        // been kept, the value would be 8.
        tw.Play();
        _t.Step();
        Assert.Equal(4f, _v);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_killed_with_a_warning_and_the_others_play_on()
    {
        using var console = new ConsoleCapture();
        var o = new SceneObject("doomed");
        var dead = o.Transform.TweenLocalPosition(new Vector3(4, 0, 0), 1f);
        Float(10f, 1f);
        // The object goes before the tween's first frame, so the runner itself has to notice the
        // dead target, and must still step the Float tween in the same pass.
        EngineObject.DestroyImmediate(o);
        _t.Step();
        Assert.True(dead.IsKilled);
        Assert.Equal(2.5f, _v);
        Assert.Single(console.With("[Tween] the object a tween animates was destroyed"));
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_the_other_tweens_go_on()
    {
        using var console = new ConsoleCapture();
        // Created before the Float tween, so the exception is raised while another tween still
        // waits for its step.
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        Float(10f, 1f);
        _t.Step();
        Assert.True(bad.IsKilled);
        Assert.Equal(2.5f, _v);
        Assert.NotEmpty(console.With("setter broke"));
    }

    [Fact]
    public void Ignoring_time_scale_uses_the_unscaled_delta()
    {
        // With time stopped the scaled delta is 0, so the ordinary tween stays at 0 while the
        // other moves a full quarter.
        Time.timeScale = 0f;
        var scaled = 0f;
        Tween.To(() => scaled, x => scaled = x, 1f, 1f);
        Float(10f, 1f).SetUpdate(UpdateType.Normal, ignoreTimeScale: true);
        _t.Step();
        Assert.Equal(0f, scaled);
        Assert.Equal(2.5f, _v);
    }
}

/// <summary>
/// Running tweens are stepped by the runner from a copy of their state: everything done to a tween between
/// frames, from its setter or a callback during a pass, still counts exactly as it would on the tween itself.
/// </summary>
public sealed class TweenRunnerStateTests : IDisposable
{
    private readonly HeadlessLoop _t = new(frameDelta: 0.25);

    public void Dispose() => _t.Dispose();

    private float _v;

    private Tweener<float> Float(float end, float duration) => Tween.To(() => _v, x => _v = x, end, duration);

    /// <summary>
    /// Expected values one 0.25 s frame after the tween has reached 5 at 0.5 s. With no change the
    /// frame ends at 0.75 s, which gives 7.5.
    /// </summary>
    public static TheoryData<string, float> Changes => new()
    {
        { "nothing", 7.5f },
        { "time scale 2", 10f },
        { "ease in quad", 5.625f },
        { "end value 20", 15f },
        { "from 4", 8.5f },
        { "delay 0.5", 2.5f },
        { "goto 0.1", 3.5f },
        { "pause", 5f },
        { "on update", -1f },
        { "unscaled while the game is paused", 7.5f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_running_tween_counts_from_the_next_frame(string change, float expected)
    {
        var tw = Float(10f, 1f);
        _t.Step(2);
        Assert.Equal(5f, _v);
        Assert.Equal(0.5f, tw.Elapsed);
        switch (change)
        {
            // The frame counts double: 0.5 + 0.5 reaches the end, 10.
            case "time scale 2": tw.TimeScale = 2f; break;
            // The easing applies to the whole elapsed time: 0.75 squared is 0.5625, giving 5.625.
            case "ease in quad": tw.SetEase(Ease.InQuad); break;
            // The start stays 0 and the time is kept, so 20 * 0.75 = 15.
            case "end value 20": tw.ChangeEndValue(20f); break;
            // A new start with the old time: 4 + 6 * 0.75 = 8.5.
            case "from 4": tw.From(4f); break;
            // The delay is taken out of time already elapsed: 0.75 - 0.5 leaves 0.25 s of play, so
            // 2.5.
            case "delay 0.5": tw.SetDelay(0.5f); break;
            // Jumps back to 0.1 s, then the frame adds 0.25: 0.35 s gives 3.5.
            case "goto 0.1": tw.Goto(0.1f); break;
            case "pause": tw.Pause(); break;
            // The callback runs after the setter, so its -1 replaces the 7.5 just written.
            case "on update": tw.onUpdate = () => _v = -1f; break;
            case "unscaled while the game is paused":
                Time.timeScale = 0f;
                tw.SetUpdate(UpdateType.Normal, ignoreTimeScale: true);
                break;
        }
        _t.Step();
        Assert.Equal(expected, _v, 5);
    }

    [Fact]
    public void A_tween_moved_to_manual_and_back_steps_once_a_frame()
    {
        var tw = Float(10f, 1f);
        _t.Step();
        // If the two moves left the tween listed twice, the next frame would step it twice and
        // give 7.5 instead of 5.
        tw.SetUpdate(UpdateType.Manual);
        tw.SetUpdate(UpdateType.Normal);
        _t.Step();
        Assert.Equal(5f, _v);
        Assert.Equal(1, TweenRunner.NormalCount);
        Assert.Equal(0, TweenRunner.ManualCount);
    }

    [Fact]
    public void A_setter_that_kills_a_later_tween_and_starts_one_is_obeyed_within_the_pass()
    {
        var later = 0f;
        var started = 0f;
        Tweener<float>? victim = null;
        Tween.To(() => 0f, x =>
        {
            // From its second frame on, when the runner sets the value from its own copy.
            if (x > 3f && victim is { IsKilled: false })
            {
                victim.Kill();
                Tween.To(() => started, y => started = y, 1f, 1f);
            }
        }, 10f, 1f);
        // Created after the tween that kills it, so its turn comes later in the same pass; the
        // setter captures the variable before it is assigned, hence the nullable type.
        victim = Tween.To(() => later, y => later = y, 1f, 1f);
        _t.Step();
        Assert.Equal(0.25f, later);
        // The first tween now writes 5, passes the threshold and kills the victim before its turn.
        // The tween started inside the pass waits for the next frame, so started is still 0.
        _t.Step();
        Assert.Equal(0.25f, later);
        Assert.True(victim.IsKilled);
        Assert.Equal(0f, started);
        _t.Step();
        Assert.Equal(0.25f, started);
        Assert.Equal(2, TweenRunner.NormalCount);
    }

    [Fact]
    public void A_setter_that_throws_in_a_later_frame_kills_only_its_tween()
    {
        using var console = new ConsoleCapture();
        // Writes 2.5 in the first frame and throws at 5 in the second; the third frame would log a
        // second error if the tween were still alive.
        var bad = Tween.To(() => 0f, x => { if (x > 3f) { throw new InvalidOperationException("setter broke later"); } }, 10f, 1f);
        Float(10f, 1f);
        _t.Step(3);
        Assert.True(bad.IsKilled);
        Assert.Equal(7.5f, _v);
        Assert.Single(console.With("setter broke later"));
        Assert.Equal(1, TweenRunner.NormalCount);
    }

    [Fact]
    public void A_delay_is_counted_to_the_bit_and_a_target_destroyed_meanwhile_kills_the_tween()
    {
        using var console = new ConsoleCapture();
        var o = new SceneObject("waiting");
        // 0.6 s falls between frames, so the tween starts within the third one. Elapsed includes
        // the delay, which is why it reads 0.5 before the start.
        var tw = o.Transform.TweenLocalPosition(new Vector3(4, 0, 0), 1f).SetDelay(0.6f);
        _t.Step(2);
        Assert.Equal(0.5f, tw.Elapsed);
        Assert.False(tw.HasStarted);
        _t.Step();
        Assert.True(tw.HasStarted);
        Assert.Equal(0.75f, tw.Elapsed);
        // 0.15 s into the round; the start was taken at 0.6 s.
        Assert.Equal(4f * ((0.75f - 0.6f) / 1f), o.Transform.localPosition.x, 5);
        var other = new SceneObject("doomed");
        // Five seconds keep this tween waiting throughout, so the dead target must be noticed
        // during the delay, when no value is being set.
        var dead = other.Transform.TweenLocalScale(Vector3.zero, 1f).SetDelay(5f);
        _t.Step();
        EngineObject.DestroyImmediate(other);
        _t.Step();
        Assert.True(dead.IsKilled);
        Assert.Single(console.With("[Tween] the object a tween animates was destroyed"));
    }
}

/// <summary>Running tweens allocate nothing per frame.</summary>
public sealed class TweenAllocationTests
{
    [Fact]
    public void A_thousand_running_tweens_and_a_sequence_step_without_allocating()
    {
        using var t = new HeadlessLoop();
        var values = new float[1000];
        for (var i = 0; i < values.Length; i++)
        {
            // A for loop shares one variable among its lambdas. Without this copy they would index
            // with 1000, past the end of the array.
            var k = i;
            Tween.To(() => values[k], v => values[k] = v, 1f, 10f).SetEase(Ease.InOutQuad);
        }
        var s = Tween.NewSequence();
        var x = 0f;
        s.Append(Tween.To(() => x, v => x = v, 1f, 5f)).Join(Tween.To(() => x, v => x = v, 2f, 5f));
        // Two frames run before measuring, so that one-time work such as starting the tweens is
        // not counted.
        t.Step();
        TweenRunner.FrameStep();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 10; f++) { TweenRunner.FrameStep(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The thousand tweens plus the sequence, which counts once; its two children are not
        // counted separately.
        Assert.Equal(1001, TweenRunner.NormalCount);
    }
}
