/*
 * Checks clip playback by advancing a headless engine loop in fixed 0.1 s frames and looking at
 * what happened after a known number of them. A listener component records the calls that clip
 * events make by method name, so one list shows their order and arguments. xUnit builds a new test
 * class instance for each test, so the loop is not shared between tests.
 */
namespace Engine.Tests.Animation;

public sealed class EventListener : Behaviour
{
    public readonly List<string> Heard = new();

    public void Hit() => Heard.Add("Hit");

    public void Say(string text) => Heard.Add("Say " + text);

    public void Count(int n) => Heard.Add("Count " + n);
}

/// <summary>Clips with events, the legacy player and the animator's states.</summary>
public sealed class AnimationClipTests : IDisposable
{
    private readonly HeadlessLoop _t = new(frameDelta: 0.1);

    public AnimationClipTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    private static AnimationClip Clip(string name, float length, bool loop = false, params AnimationEvent[] events)
    {
        var c = new AnimationClip { Name = name, length = length, isLooping = loop };
        foreach (var e in events)
        {
            c.AddEvent(e);
        }
        return c;
    }

    [Fact]
    public void Events_call_named_methods_at_their_time_and_a_missing_method_warns_once_and_the_clip_plays_on()
    {
        var o = new SceneObject("chest");
        var heard = o.AddComponent<EventListener>();
        // The events cover both edges of the clip: time 0 and 0.5, which is exactly its length.
        // "Say" and "Missing" share 0.3, so the later "Count 7" shows that the unknown name did
        // not stop playback.
        var clip = Clip("open", 0.5f, false,
            new AnimationEvent(0f, "Count") { intParameter = 0 },
            new AnimationEvent(0.2f, "Hit"),
            new AnimationEvent(0.3f, "Say") { stringParameter = "hi" },
            new AnimationEvent(0.3f, "Missing"),
            new AnimationEvent(0.5f, "Count") { intParameter = 7 });
        // The empty path targets the object that holds the Animation itself.
        clip.SetCurve("", "localScale.x", AnimationCurve.Linear(0, 1, 0.5f, 2));
        var a = o.AddComponent<Engine.Animation>();
        a.clip = clip;
        // Capture has to start before the frames run, or the warning would be missed.
        using var console = new ConsoleCapture();

        _t.Step(2);
        Assert.Equal(new[] { "Count 0", "Hit" }, heard.Heard);
        // Six frames make 0.6 s, past the 0.5 s end, so the clip has stopped and the scale keeps
        // the curve's last value.
        _t.Step(4);
        Assert.Equal(new[] { "Count 0", "Hit", "Say hi", "Count 7" }, heard.Heard);
        Assert.False(a.isPlaying);
        Assert.Equal(2f, o.Transform.localScale.x, 3);
        Assert.Single(console.Entries, e => e.Type == LogType.Warning && e.Text.Contains("\"Missing\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_pass()
    {
        var o = new SceneObject("idle");
        var heard = o.AddComponent<EventListener>();
        var a = o.AddComponent<Engine.Animation>();
        a.clip = Clip("idle", 0.3f, true, new AnimationEvent(0.15f, "Hit"));
        _t.Step(10);
        // Ten frames make 1.0 s: hits fall at 0.15, 0.45 and 0.75, and the next would be at 1.05.
        Assert.Equal(3, heard.Heard.Count);
        Assert.True(a.isPlaying);
    }

    [Fact]
    public void The_animator_enters_its_next_state_at_the_update_and_moves_on_when_a_clip_ends()
    {
        var controller = new RuntimeAnimatorController();
        controller.AddState("open", Clip("open", 0.2f), nextState: "idle");
        controller.AddState("idle", Clip("idle", 1f, loop: true));
        var animator = new SceneObject("chest").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;

        // Before any frame runs, the first state added is only pending: it shows as next, with
        // nothing current.
        Assert.Equal("open", animator.GetNextAnimatorClipInfo(0).Single().clip.Name);
        Assert.Empty(animator.GetCurrentAnimatorClipInfo(0));
        _t.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("open"));
        Assert.Empty(animator.GetNextAnimatorClipInfo(0));
        _t.Step();
        // Two frames use up the 0.2 s clip, but "idle" becomes current only on the following
        // frame.
        Assert.Equal("idle", animator.GetNextAnimatorStateInfo(0).name);
        _t.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).loop);
        Assert.Equal(2, controller.animationClips.Length);
    }
}
