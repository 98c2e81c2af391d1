/*
 * Drives a PlayableDirector over one recording track and checks the frames and callbacks that its
 * mixer received. The constructor hangs the track's object under the object that holds the
 * TimelineAsset and the director, which is the link the tests rely on to get the track played. A
 * test first adds clips to the track, then either calls Play and steps the loop in frames of 0.25
 * s, or sets the time and calls Evaluate. The results come back through the track's two lists, Log
 * and Frames, which outlive the mixer that filled them.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

/// <summary>A track that records what its mixer is told.</summary>
public sealed class RecordTrack : TrackAsset<TimelineClip>
{
    /// <summary>
    /// Callback names in the order they arrive. The list belongs to the track, so the entries of a
    /// destroyed mixer, including its own "destroy", can still be read.
    /// </summary>
    public readonly List<string> Log = new();
    /// <summary>
    /// One entry per processed frame, whichever director caused it. Tests read the newest one with
    /// [^1] straight after a step or an Evaluate.
    /// </summary>
    public readonly List<(double Time, float Delta, float[] Weights)> Frames = new();

    public override TrackMixer CreateMixer(PlayableDirector director) => new Mixer(this);

    private sealed class Mixer(RecordTrack owner) : TrackMixer
    {
        /// <summary>
        /// ToArray takes a copy of the weights, so an entry keeps its values even if the frame's
        /// buffer is written again later.
        /// </summary>
        public override void ProcessFrame(in MixerFrame frame) => owner.Frames.Add((frame.time, frame.deltaTime, frame.weights.ToArray()));
        public override void OnGraphStart() => owner.Log.Add("start");
        public override void OnGraphStop() => owner.Log.Add("stop");
        public override void OnBehaviourPlay() => owner.Log.Add("play");
        public override void OnBehaviourPause() => owner.Log.Add("pause");
        public override void OnPlayableDestroy() => owner.Log.Add("destroy");
    }
}

/// <summary>The director: time, weights and crossfades, graph callbacks, scrubbing, bindings, bad clips.</summary>
public sealed class TimelineTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so times added up over several frames can be compared
    /// without a tolerance.
    /// </summary>
    private readonly HeadlessLoop _t = new(frameDelta: 0.25);
    private readonly PlayableDirector _director;
    private readonly RecordTrack _track;

    public TimelineTests()
    {
        var o = new SceneObject("timeline");
        var asset = o.AddComponent<TimelineAsset>();
        var child = new SceneObject("track");
        child.Transform.SetParent(o.Transform, false);
        _track = child.AddComponent<RecordTrack>();
        _director = o.AddComponent<PlayableDirector>();
        // Keeps the graph from starting by itself, so that the Log begins with what the test does.
        _director.playOnAwake = false;
        _director.playableAsset = asset;
    }

    public void Dispose() => _t.Dispose();

    private static TimelineClip Clip(double start, double duration, bool blend = false) =>
        new() { start = start, duration = duration, clipCaps = blend ? ClipCaps.Blending : ClipCaps.None };

    [Theory]
    // Inside one clip, then between clips, into a fade, at the last end, and back: each time from scratch.
    [InlineData(new[] { 0.2, 0.3, 0.45, 1.75, 0.75, 0.7, 2.5, 2.25, 0.1 })]
    [InlineData(new[] { 1.9, 2.1, 2.4, 0.6, 0.9, 0.95, 1.2, 1.5, 0.0 })]
    public void Scrubbed_weights_match_the_weights_worked_out_afresh(double[] times)
    {
        // The clips cover 0 to 1, 0.5 to 1.5 and 2 to 2.5 s: a fade from 0.5 to 1, then a gap from
        // 1.5 to 2.
        _track.clips.AddRange([Clip(0, 1, true), Clip(0.5, 1, true), Clip(2, 0.5)]);
        // An independent model of the weights, one line per clip. A clip's end is exclusive,
        // except for the last one, where 2.5 is also the end of the timeline and still gives 1. At
        // 0.7 the fade gives (1 - 0.7) / 0.5 = 0.6 and (0.7 - 0.5) / 0.5 = 0.4.
        static float[] Expected(double t) =>
        [
            t < 0 || t >= 1 ? 0f : t < 0.5 ? 1f : (float)((1 - t) / 0.5),
            t < 0.5 || t >= 1.5 ? 0f : t < 1 ? (float)((t - 0.5) / 0.5) : 1f,
            t >= 2 && t <= 2.5 ? 1f : 0f,
        ];
        // One director goes through all the times without a rebuild, so weights left over from an
        // earlier time would show up as a mismatch.
        foreach (var t in times)
        {
            _director.time = t;
            _director.Evaluate();
            var got = _track.Frames[^1].Weights;
            Assert.Equal(Expected(t), got);
        }
    }

    [Fact]
    public void Scrubbing_a_long_track_back_and_forth_gives_the_weights_of_a_graph_built_at_that_time()
    {
        using var console = new ConsoleCapture();
        // Fades, a gap, a long clip with a short one inside it, a clip starting as the long one ends, and a
        // fade at the very end.
        _track.clips.AddRange([Clip(0, 1, true), Clip(0.5, 1, true), Clip(2, 6), Clip(3, 0.5), Clip(8, 1), Clip(9, 1, true), Clip(9.5, 1, true)]);
        // The second director plays the same asset and so the same track: both write to the same
        // Frames list. That is why each result is taken out right after its own Evaluate.
        var fresh = _director.SceneObject.AddComponent<PlayableDirector>();
        fresh.playOnAwake = false;
        fresh.playableAsset = _director.playableAsset;
        // Every quarter second from 0 to 42 * 0.25 = 10.5, which is the end of the last clip, then
        // jumps in both directions.
        var times = Enumerable.Range(0, 43).Select(k => k * 0.25)
            .Concat([10.5, 7, 3.2, 0.75, 9.75, 2, 8, 7.999, 3.5, 10.5, 0, 10.25]).ToList();
        var scrubbed = new List<float[]>();
        var rebuilt = new List<float[]>();
        foreach (var t in times)
        {
            _director.time = t;
            _director.Evaluate();
            scrubbed.Add(_track.Frames[^1].Weights);
            // The rebuild comes before the time is set, so this director reaches t with no state
            // from the previous round.
            fresh.RebuildGraph();
            fresh.time = t;
            fresh.Evaluate();
            rebuilt.Add(_track.Frames[^1].Weights);
        }
        Assert.Equal(rebuilt, scrubbed);
        // IndexOf finds the first visit to t, so t must be one of the listed times; a missing one
        // gives -1 and an index error.
        float[] At(double t) => scrubbed[times.IndexOf(t)];
        // At 3.25 the clip from 2 to 8 and the one from 3 to 3.5 are both active. Neither blends,
        // so both have full weight.
        Assert.Equal([0f, 0f, 1f, 1f, 0f, 0f, 0f], At(3.25));
        // The long clip's end belongs to the clip that starts there; the last clip's end is the timeline's.
        Assert.Equal([0f, 0f, 0f, 0f, 1f, 0f, 0f], At(8));
        Assert.Equal([0f, 0f, 0f, 0f, 0f, 0.5f, 0.5f], At(9.75));
        Assert.Equal([0f, 0f, 0f, 0f, 0f, 0f, 1f], At(10.5));
    }

    [Fact]
    public void Weights_are_one_inside_zero_outside_and_cross_fade_where_blending_clips_overlap()
    {
        _track.clips.AddRange([Clip(0, 1, true), Clip(0.5, 1, true), Clip(2, 0.5)]);
        _director.Play();
        // Ten frames show the times 0 to 2.25, so frame n is at n * 0.25 s.
        _t.Step(10);
        // The first frame shows time 0 itself, then each frame moves it by the frame's delta.
        var w = _track.Frames.Select(f => (f.Time, f.Weights)).ToList();
        Assert.Equal([0.0, 0.25, 0.5], w.Take(3).Select(x => x.Time));
        Assert.Equal([1f, 0f, 0f], w[1].Weights);
        Assert.Equal([0.5f, 0.5f, 0f], w[3].Weights);   // 0.75 s: halfway through the 0.5 s overlap
        Assert.Equal([0f, 1f, 0f], w[5].Weights);       // 1.25 s
        Assert.Equal([0f, 0f, 0f], w[7].Weights);       // 1.75 s: between clips
        Assert.Equal([0f, 0f, 1f], w[9].Weights);       // 2.25 s
        Assert.Equal(0f, _track.Frames[0].Delta);
        Assert.All(_track.Frames.Skip(1), f => Assert.Equal(0.25f, f.Delta));
        // The end of the latest clip: 2 + 0.5.
        Assert.Equal(2.5, _director.duration);
    }

    [Fact]
    public void Play_pause_stop_reach_the_mixer_and_stop_resets_the_time()
    {
        _track.clips.Add(Clip(0, 2));
        var events = new List<string>();
        _director.played += _ => events.Add("played");
        _director.stopped += _ => events.Add("stopped");
        _director.Play();
        // The three frames show 0, 0.25 and 0.5. The two steps after Pause must leave the time at
        // 0.5.
        _t.Step(3);
        _director.Pause();
        _t.Step(2);
        Assert.Equal(0.5, _director.time);
        _director.Play();
        _director.Stop();
        Assert.Equal(0, _director.time);
        // The second Play resumes the existing graph, so there is no second "start". Stop comes
        // while playing and gives "stop" and "destroy" without a "pause" before them.
        Assert.Equal(["start", "play", "pause", "play", "stop", "destroy"], _track.Log);
        // Each Play raises played, also when it resumes. Pause raises neither event.
        Assert.Equal(["played", "played", "stopped"], events);
    }

    [Fact]
    public void Setting_the_time_scrubs_with_a_zero_delta_also_while_paused()
    {
        _track.clips.Add(Clip(0, 4));
        _director.Play();
        _t.Step();
        _director.Pause();
        // The director is paused here, yet the next step must still process a frame for the new
        // time, with delta 0 because time was set and did not run.
        _director.time = 3;
        _t.Step();
        var last = _track.Frames[^1];
        Assert.Equal((3.0, 0f), (last.Time, last.Delta));
        _director.time = 1;
        _director.Evaluate();
        Assert.Equal(1.0, _track.Frames[^1].Time);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, 1.0, PlayState.Playing)]
    [InlineData(DirectorWrapMode.Loop, 0.25, PlayState.Playing)]
    [InlineData(DirectorWrapMode.None, 0.0, PlayState.Stopped)]
    public void At_the_end_the_wrap_mode_holds_loops_or_stops(DirectorWrapMode mode, double time, PlayState state)
    {
        _track.clips.Add(Clip(0, 1));
        _director.extrapolationMode = mode;
        _director.Play();
        // The sixth frame would be at 1.25 s, past the clip's end at 1. Hold stays at 1, Loop
        // wraps to 0.25, and None stops, which puts the time back to 0.
        _t.Step(6);
        Assert.Equal(time, _director.time);
        Assert.Equal(state, _director.state);
    }

    [Fact]
    public void Bad_clips_are_warned_about_and_the_rest_plays_on()
    {
        using var console = new ConsoleCapture();
        // The first clip has a negative start and the second a negative length. The last two
        // overlap from 0.5 to 1 without blending, which gives one warning about the overlap.
        _track.clips.AddRange([Clip(-1, 1), Clip(0, -2), Clip(0, 1), Clip(0.5, 1)]);
        _director.Play();
        _t.Step(4);
        Assert.Equal(2, console.With("a clip needs a start and a length of 0 or more").Count);
        Assert.Single(console.With("overlap"));
        // The array has two entries, so the rejected clips take up no weight slot.
        Assert.Equal([1f, 1f], _track.Frames[3].Weights);   // 0.75 s: both play at full weight
    }

    [Fact]
    public void A_director_binding_replaces_the_tracks_own()
    {
        var own = new SceneObject("own").AddComponent<RecordTrack>();
        var other = new SceneObject("other").AddComponent<RecordTrack>();
        _track.binding = own;
        _track.clips.Add(Clip(0, 1));
        _director.Play();
        Assert.Same(own, _director.GetMixer(0).binding);
        // Set while the graph is playing, and it must reach the mixer without another Play.
        _director.SetGenericBinding(_track, other);
        Assert.Same(other, _director.GetMixer(0).binding);
    }

    [Fact]
    public void Destroying_the_director_stops_and_destroys_its_graph()
    {
        _track.clips.Add(Clip(0, 1));
        _director.Play();
        _t.Step();
        // DestroyImmediate acts before it returns, so the Log can be checked without another step.
        // As with Stop, no "pause" comes before "stop".
        EngineObject.DestroyImmediate(_director);
        Assert.Equal(["start", "play", "stop", "destroy"], _track.Log);
    }
}
