using Engine.Timeline;

namespace Benchmarks;

/// <summary>
/// One evaluated frame of a timeline of 50 tracks (two crossfading clips each) through the director
/// (clip weights, then every mixer), against calling the same 50 mixers directly with weights worked
/// out beforehand (baseline). Goal: at most 1.5x, and nothing allocated per frame.
/// </summary>
[MemoryDiagnoser, MedianColumn, MinColumn, MaxColumn]
public class TimelineBenchmark
{
    private const int Tracks = 50;
    private HeadlessLoop _loop = null!;
    private PlayableDirector _director = null!;
    private TrackMixer[] _mixers = null!;
    private float[][] _weights = null!;
    private double _time;

    /// <summary>A track whose mixer blends its clips' payloads by weight, as a value mixer does.</summary>
    public sealed class ValueTrack : TrackAsset<TimelineClip>
    {
        public float value;

        public override TrackMixer CreateMixer(PlayableDirector director) => new Mixer(this);

        private sealed class Mixer(ValueTrack owner) : TrackMixer
        {
            public override void ProcessFrame(in MixerFrame frame)
            {
                var sum = 0f;
                for (var i = 0; i < frame.weights.Length; i++)
                {
                    var c = GetInput(i);
                    sum += frame.weights[i] * (float)(frame.time - c.start);
                }
                owner.value = sum;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new HeadlessLoop();
        var root = new SceneObject("timeline");
        var asset = root.AddComponent<TimelineAsset>();
        for (var i = 0; i < Tracks; i++)
        {
            var o = new SceneObject("track" + i);
            o.Transform.SetParent(root.Transform, false);
            var t = o.AddComponent<ValueTrack>();
            t.clips.Add(new TimelineClip { start = 0, duration = 6, clipCaps = ClipCaps.Blending });
            t.clips.Add(new TimelineClip { start = 4, duration = 6, clipCaps = ClipCaps.Blending });
        }
        _director = root.AddComponent<PlayableDirector>();
        _director.playOnAwake = false;
        _director.playableAsset = asset;
        _director.timeUpdateMode = DirectorUpdateMode.Manual;
        _director.time = 5;
        _director.Evaluate();
        _mixers = Enumerable.Range(0, _director.mixerCount).Select(_director.GetMixer).ToArray();
        // At 5 s both clips are halfway through their two-second crossfade.
        _weights = _mixers.Select(_ => new[] { 0.5f, 0.5f }).ToArray();
        _loop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public void MixersDirectly()
    {
        _time = _time > 5.5 ? 4.5 : _time + 0.001;
        for (var i = 0; i < _mixers.Length; i++)
        {
            _mixers[i].ProcessFrame(new MixerFrame(_time, 0.016f, _weights[i]));
        }
    }

    [Benchmark]
    public void DirectorFrame()
    {
        _time = _time > 5.5 ? 4.5 : _time + 0.001;
        _director.time = _time;
        _director.Evaluate();
    }
}
