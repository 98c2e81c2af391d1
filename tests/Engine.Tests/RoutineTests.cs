/*
 * Pins down when routines resume, finish and stop relative to frames, scaled time and their
 * owner's state. Most tests start the Steps iterator on a shared Host, move time by stepping the
 * headless loop, and then read the log or the routine handle's IsDone. Log entries carry the frame
 * number, so the expected arrays state order and timing at once. The constructor does not step the
 * loop, so tests that need a first frame do it themselves.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests : IDisposable
{
    /// <summary>
    /// The 0.1 frame delta is what the step counts in the scaled time test are worked out from.
    /// </summary>
    private readonly HeadlessLoop _t = new(frameDelta: 0.1);
    private readonly Host _host;
    private readonly List<string> _log = new();

    public RoutineTests()
    {
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _t.Dispose();

    private sealed class Host : Behaviour
    {
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool Done;
        public override bool keepWaiting => !Done;
    }

    /// <summary>
    /// Logs once on entry and once after each wait has ended, so an entry marks the resume, not the
    /// yield. Being an iterator, it runs nothing until the routine is started.
    /// </summary>
    private IEnumerator Steps(string name, params object?[] waits)
    {
        _log.Add($"{name}:start@{Time.frameCount}");
        foreach (var w in waits)
        {
            yield return w;
            _log.Add($"{name}:{Describe(w)}@{Time.frameCount}");
        }
    }

    /// <summary>
    /// The IEnumerator arm stands before the type name fallback because an iterator's class name is
    /// generated by the compiler and unfit for an expected string.
    /// </summary>
    private static string Describe(object? w) => w switch
    {
        null => "null",
        IEnumerator => "inner",
        _ => w.GetType().Name,
    };

    [Fact]
    public void Yield_null_resumes_next_frame_after_update_and_end_of_frame_waits_within_the_frame()
    {
        _t.Step();
        _host.StartRoutine(Steps("a", null, new WaitForEndOfFrame(), null));
        // No step has passed since the start, so StartRoutine itself runs the body up to its first
        // yield.
        Assert.Equal(new[] { "a:start@1" }, _log);
        _t.Step();
        // One step resumes the null wait and then also the end-of-frame wait it leads to, both in
        // frame 2.
        Assert.Equal(new[] { "a:start@1", "a:null@2", "a:WaitForEndOfFrame@2" }, _log);
        _t.Step();
        Assert.Equal("a:null@3", _log[^1]);
    }

    [Fact]
    public void Scaled_seconds_follow_time_scale_and_real_time_follows_the_clock()
    {
        _t.Step();
        var scaled = _host.StartRoutine(Steps("s", new WaitForSeconds(0.5f)));
        var real = _host.StartRoutine(Steps("r", new WaitForSecondsRealtime(5f)));
        Time.timeScale = 0.5f;
        // At half scale a step adds 0.1 * 0.5 = 0.05 scaled seconds: nine steps give 0.45, short
        // of 0.5, and the tenth reaches it.
        _t.Step(9);
        Assert.False(scaled.IsDone);
        _t.Step(1);
        Assert.True(scaled.IsDone);
        Assert.False(real.IsDone);
        // The real-time wait ignores timeScale and ends once the clock itself is moved on.
        _t.Clock.Advance(5);
        _t.Step();
        Assert.True(real.IsDone);
    }

    [Fact]
    public void Nested_routines_resume_the_parent_in_the_frame_they_finish()
    {
        _t.Step();
        IEnumerator Parent()
        {
            _log.Add("p:start");
            yield return Steps("c", null, null);
            _log.Add($"p:after@{Time.frameCount}");
            // The cast matters: a bare null would be taken as the whole params array, and the
            // foreach in Steps would throw instead of waiting one frame.
            var other = _host.StartRoutine(Steps("o", (object?)null));
            yield return other;
            _log.Add($"p:other@{Time.frameCount}");
        }
        var p = _host.StartRoutine(Parent());
        _t.Step(4);
        // The child's last entry and the parent's next one share frame 3, and again frame 4, so
        // waiting on a routine costs no extra frame.
        Assert.Equal(new[] { "p:start", "c:start@1", "c:null@2", "c:null@3", "p:after@3", "o:start@3", "o:null@4", "p:other@4" }, _log);
        Assert.True(p.IsDone);
    }

    [Fact]
    public void Custom_conditions_wait_until_and_wait_while_are_polled_each_frame()
    {
        _t.Step();
        var flag = new Flag();
        var counter = 0;
        var custom = _host.StartRoutine(Steps("f", flag));
        var until = _host.StartRoutine(Steps("u", new WaitUntil(() => counter >= 2)));
        var whilst = _host.StartRoutine(Steps("w", new WaitWhile(() => counter < 3)));
        _t.Step();
        Assert.False(custom.IsDone);
        flag.Done = true;
        // The value 2 satisfies the until condition (at least 2) while the while condition (below
        // 3) still holds, which separates the two waits.
        counter = 2;
        _t.Step();
        Assert.True(custom.IsDone);
        Assert.True(until.IsDone);
        Assert.False(whilst.IsDone);
        counter = 3;
        _t.Step();
        Assert.True(whilst.IsDone);
    }

    [Fact]
    public void Fixed_update_waits_and_tasks_are_wait_kinds_too()
    {
        _t.Step();
        var tcs = new TaskCompletionSource();
        var fixedWait = _host.StartRoutine(Steps("x", new WaitForFixedUpdate()));
        var task = _host.StartRoutine(Steps("t", tcs.Task));
        _t.Step();
        Assert.True(fixedWait.IsDone);
        Assert.False(task.IsDone);
        tcs.SetResult();
        _t.Step();
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_can_be_stopped_by_hand()
    {
        _t.Step();
        // The iterator is kept in a variable because StopRoutine is called with it here, while
        // IsDone is read from the handle.
        var forever = Forever();
        var a = _host.StartRoutine(forever);
        var b = _host.StartRoutine(Forever());
        _t.Step(2);
        _host.StopRoutine(forever);
        Assert.True(a.IsDone);
        // Disabling the component leaves its routine alive, whereas deactivating the object below
        // ends it immediately, without a step.
        _host.Enabled = false;
        _t.Step();
        Assert.False(b.IsDone);
        _host.Enabled = true;
        _host.SceneObject.SetActive(false);
        Assert.True(b.IsDone);
        _host.SceneObject.SetActive(true);
        var c = _host.StartRoutine(Forever());
        EngineObject.Destroy(_host.SceneObject);
        _t.Step();
        Assert.True(c.IsDone);
        // IsDone alone would not prove the body stopped, so the tick count is compared across
        // three more frames.
        var ticksAtDeath = _ticks;
        _t.Step(3);
        Assert.Equal(ticksAtDeath, _ticks);
    }

    /// <summary>
    /// Shared by every Forever routine in a test, so it counts their resumes together.
    /// </summary>
    private int _ticks;

    private IEnumerator Forever()
    {
        while (true)
        {
            _ticks++;
            yield return null;
        }
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_it_and_its_parent()
    {
        _t.Step();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        IEnumerator Parent()
        {
            yield return Failing();
            _log.Add("parent resumed");
        }
        var errors = new List<string>();
        // Held in a local so the same delegate can be removed again from the static event.
        LogHandler h = (c, _, t) => { if (t == LogType.Exception) { errors.Add(c); } };
        Debug.MessageReceived += h;
        var p = _host.StartRoutine(Parent());
        // Failing yields once and throws when resumed; Parent is waiting on it and must end
        // without reaching its log line.
        _t.Step(2);
        Debug.MessageReceived -= h;
        Assert.True(p.IsDone);
        Assert.DoesNotContain("parent resumed", _log);
        Assert.Single(errors, e => e.Contains("routine failed"));
    }

    [Fact]
    public void A_routine_that_only_yields_finished_routines_still_gives_the_frame_back()
    {
        _t.Step();
        static IEnumerator Empty()
        {
            yield break;
        }
        var spins = 0;
        IEnumerator Spin()
        {
            while (true)
            {
                spins++;
                yield return Empty();
            }
        }
        // Getting past this call is part of the test: Empty finishes at once, so a runner that
        // kept resuming Spin in the same frame would never return.
        var r = _host.StartRoutine(Spin());
        Assert.False(r.IsDone);
        var first = spins;
        _t.Step();
        Assert.True(spins > first);
        _host.StopRoutine(r);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        _host.SceneObject.SetActive(false);
        var errors = new List<string>();
        LogHandler h = (c, _, t) => { if (t == LogType.Error) { errors.Add(c); } };
        Debug.MessageReceived += h;
        var r = _host.StartRoutine(Forever());
        Debug.MessageReceived -= h;
        Assert.True(r.IsDone);
        // Zero ticks shows that not even the part before the first yield ran; the caller still
        // gets a handle, already done.
        Assert.Equal(0, _ticks);
        Assert.Single(errors);
    }
}
