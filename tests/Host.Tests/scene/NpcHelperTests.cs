/*
 * Runs the fades of an NpcHelper by calling Update on the task scheduler by hand, one call
 * standing for one frame, and checks alpha, callbacks and the number of tasks left. A fade call
 * queues a task, Update moves its alpha by one step, and the callback comes with the last step.
 * The scheduler is a singleton, so it is shut before and after each test to keep tasks from
 * leaking between them. The last test needs no frames, as facing and position are set directly.
 */
using Base;
using TaskScheduler = Base.TaskScheduler;

namespace Host.Tests.MapScenes;

/// <summary>A villager's fades, stepped through the task scheduler's every-frame list.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class NpcHelperTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly TaskScheduler _s = TaskScheduler.Instance;
    private readonly NpcHelper _npc = new SceneObject("Npc").AddComponent<NpcHelper>();

    public NpcHelperTests() => _s.Shut();

    public void Dispose()
    {
        _s.Shut();
        _loop.Dispose();
    }

    private static SpriteRenderer Sprite() => new SceneObject("body").AddComponent<SpriteRenderer>();

    [Fact]
    public void A_fade_in_over_4_frames_steps_a_quarter_a_frame_and_calls_back_on_the_fourth()
    {
        var spr = Sprite();
        var skel = new SceneObject("skel").AddComponent<SkeletonAnimation>();
        var calls = new List<int>();
        var frame = 0;
        // The lambda captures the variable, not its value, so it records the frame on which the
        // callback really runs.
        _npc.DoFadeIn(spr, skel, 4, () => calls.Add(frame));
        var seen = new List<float>();
        // The fifth update goes one past the end, to show that alpha stays at 1 and the callback
        // is not repeated.
        for (frame = 1; frame <= 5; frame++)
        {
            _s.Update();
            seen.Add(spr.color.a);
            Assert.Equal(spr.color.a, skel.skeleton.a);
        }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 1f }, seen);
        Assert.Equal(new[] { 4 }, calls);
    }

    [Fact]
    public void Without_targets_the_callback_comes_at_once()
    {
        var called = 0;
        // One skeleton is passed and the other four targets are null. The callback runs inside the
        // call instead of after 10 frames, and no task is queued.
        _npc.DoFadeOutMult(null, null, Sprite().SceneObject.AddComponent<SkeletonAnimation>(), null, null, 10, () => called++);
        Assert.Equal(1, called);
        Assert.Equal(0, _s.GetTaskCount(TaskType.TaskTypeMax));
    }

    [Fact]
    public void A_second_fade_out_replaces_the_first_whose_callback_never_comes()
    {
        var spr = Sprite();
        var first = 0;
        var second = 0;
        _npc.DoFadeOut(spr, null, 4, () => first++);
        _s.Update();
        _s.Update();
        Assert.Equal(0.5f, spr.color.a);
        // The new fade starts again from full alpha, not from the 0.5 reached so far: over 2
        // frames it gives 1 - 1/2 = 0.5, then 0.
        _npc.DoFadeOut(spr, null, 2, () => second++);
        _s.Update();
        Assert.Equal(0.5f, spr.color.a);
        _s.Update();
        Assert.Equal(0f, spr.color.a);
        // The first fade had two steps left, so four more updates would bring its callback if it
        // were still queued.
        for (var i = 0; i < 4; i++)
        {
            _s.Update();
        }
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void Fades_of_other_kinds_run_side_by_side_and_a_zero_duration_ends_on_the_first_run()
    {
        var a = Sprite();
        var b = Sprite();
        var done = new List<string>();
        _npc.DoFadeIn(a, null, 2, () => done.Add("in"));
        // Zero frames still waits for an Update; the callback does not run inside this call.
        _npc.DoFadeOut(b, null, 0, () => done.Add("out"));
        _s.Update();
        Assert.Equal(new[] { "out" }, done);
        _s.Update();
        Assert.Equal(new[] { "out", "in" }, done);
    }

    [Fact]
    public void Destroying_the_helper_closes_its_fades_without_callbacks_and_destroyed_targets_are_skipped()
    {
        var spr = Sprite();
        var called = 0;
        _npc.DoFadeIn(spr, null, 4, () => called++);
        _s.Update();
        EngineObject.DestroyImmediate(spr.SceneObject);
        _s.Update();                       // the target is gone: skipped, no failure
        // Two of the four steps are done by now, so the five updates below would finish the fade
        // if its task had survived.
        EngineObject.DestroyImmediate(_npc.SceneObject);
        for (var i = 0; i < 5; i++)
        {
            _s.Update();
        }
        Assert.Equal(0, called);
        Assert.Equal(0, _s.GetTaskCount(TaskType.TaskTypeMax));
    }

    [Fact]
    public void Facing_mirrors_the_scale_and_position_helpers_keep_the_other_axes()
    {
        var body = new SceneObject("body").Transform;
        _npc.SetDir(body, -1);
        Assert.Equal(new Vector3(-1, 1, 1), body.localScale);
        // Returning to 1 restores the scale, so the direction sets the sign of x and is not
        // multiplied into the current one.
        _npc.SetDir(body, 1);
        Assert.Equal(Vector3.one, body.localScale);
        body.localPosition = new Vector3(1, 2, 3);
        _npc.SetPosZ(body, -4);
        Assert.Equal(new Vector3(1, 2, -4), body.localPosition);
        // A null transform must be accepted; the test fails here only if the call throws.
        _npc.SetDir(null, -1);
    }
}
