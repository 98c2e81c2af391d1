/*
 * Builds sequences from tweens on two fields, steps the loop in quarters of a second and compares
 * the fields with the values due at that time. The helpers A and B make a tween that reads and
 * writes its field through closures, so the effect of a member shows directly in _a or _b. The
 * values grow evenly with time, which keeps the expected numbers simple.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Sequences: append, join, insert, intervals, callbacks, loops and rewinding.</summary>
public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessLoop _t = new(frameDelta: 0.25);
    private float _a;
    private float _b;

    public void Dispose() => _t.Dispose();

    private Tweener<float> A(float end, float d) => Tween.To(() => _a, x => _a = x, end, d);

    private Tweener<float> B(float end, float d) => Tween.To(() => _b, x => _b = x, end, d);

    [Fact]
    public void Append_waits_for_the_previous_join_starts_with_it_plus_its_own_delay()
    {
        var s = Tween.NewSequence();
        s.Append(A(1f, 0.5f));
        s.Append(B(1f, 0.5f));
        // The joined tween starts with B at 0.5, waits 0.25 and runs 0.25. It ends at 1, together
        // with B, so the duration stays 1.
        s.Join(Tween.To(() => 0f, _ => { }, 1f, 0.25f).SetDelay(0.25f));
        Assert.Equal(1f, s.Duration);
        _t.Step();
        Assert.Equal((0.5f, 0f), (_a, _b));
        _t.Step();
        Assert.Equal((1f, 0f), (_a, _b));
        _t.Step();
        Assert.Equal((1f, 0.5f), (_a, _b));
        // The runner counts the sequence alone, not its three members.
        Assert.Equal(1, TweenRunner.NormalCount);
    }

    [Fact]
    public void Insert_and_intervals_place_members_and_callbacks_at_their_times()
    {
        var log = new List<string>();
        var s = Tween.NewSequence();
        s.AppendInterval(0.5f);
        s.AppendCallback(() => log.Add("half"));
        s.Insert(0.25f, A(1f, 0.25f));
        // Moves everything placed so far by 0.25: the tween now runs from 0.5 to 0.75 and "half"
        // is due at 0.75. The later "end" is appended at 0.75 too, so all three entries arrive in
        // the same frame.
        s.PrependInterval(0.25f);
        s.AppendCallback(() => log.Add("end"));
        s.OnComplete(() => log.Add("complete"));
        Assert.Equal(0.75f, s.Duration);
        _t.Step(2);
        Assert.Equal(0f, _a);
        Assert.Empty(log);
        _t.Step();
        Assert.Equal(1f, _a);
        Assert.Equal(["half", "end", "complete"], log);
    }

    [Fact]
    public void Rewinding_puts_every_started_member_back_latest_first()
    {
        _a = 3f;
        var s = Tween.NewSequence();
        s.Append(A(5f, 0.5f));
        s.Append(A(9f, 0.5f));
        // The finished sequence must stay alive for Rewind and Restart.
        s.SetAutoKill(false);
        _t.Step(4);
        Assert.Equal(9f, _a);
        // The second member goes back to its start value 5 first, then the first member to 3. In
        // the opposite order _a would end at 5.
        s.Rewind();
        Assert.Equal(3f, _a);
        s.Restart();
        _t.Step();
        Assert.Equal(4f, _a);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_through_its_members()
    {
        var s = Tween.NewSequence();
        s.Append(A(1f, 0.5f));
        s.Append(B(1f, 0.5f));
        s.SetLoops(2, LoopType.Yoyo);
        _t.Step(4);
        Assert.Equal((1f, 1f), (_a, _b));
        _t.Step(2);
        // At 1.5 s the second round is halfway. Going backwards, B is undone first, while _a has
        // not moved yet.
        Assert.Equal((1f, 0f), (_a, _b));
        _t.Step(2);
        Assert.Equal((0f, 0f), (_a, _b));
    }

    [Fact]
    public void Killing_a_sequence_stops_its_members()
    {
        var s = Tween.NewSequence();
        s.Append(A(1f, 1f));
        _t.Step();
        s.Kill();
        _t.Step(3);
        // One frame of a 1 s tween gives 0.25, and the three steps after Kill add nothing.
        Assert.Equal(0.25f, _a);
    }

    [Fact]
    public void A_tween_cannot_join_two_sequences()
    {
        var t = A(1f, 1f);
        // The tween belongs to this sequence from here on, so the second Append must throw.
        Tween.NewSequence().Append(t);
        Assert.Throws<ArgumentException>(() => Tween.NewSequence().Append(t));
    }
}
