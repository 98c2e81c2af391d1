namespace Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> through <see cref="AudioSystem.device"/>: <see cref="Play"/> starts it
/// from the beginning (one voice per source), <see cref="Stop"/> ends it, <see cref="volume"/> and
/// <see cref="loop"/> apply at once. <see cref="PlayOneShot"/> starts extra voices that overlap. Every play
/// and stop is recorded in <see cref="AudioSystem.Recorded"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static readonly List<AudioSource> Live = new();
    [Serialized]
    private float _volume = 1f;
    private int _voice;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? clip;

    public bool loop;

    /// <summary>Play when the source is enabled (set in content).</summary>
    public bool playOnAwake;

    public bool mute;

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            ApplyVolume();
        }
    }

    public bool isPlaying => _voice != 0 && AudioSystem.device.IsPlaying(_voice);

    public void Play()
    {
        StopVoice();
        if (clip is not { } c || c == null)
        {
            return;
        }
        AudioSystem.Record("play", this, c);
        _voice = AudioSystem.device.Play(c, Gain, loop);
    }

    /// <summary>Play <paramref name="oneShot"/> once beside whatever the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) { return; }
        AudioSystem.Record("play", this, oneShot);
        AudioSystem.device.Play(oneShot, Gain * Mathf.Clamp01(volumeScale), false);
    }

    public void Stop()
    {
        if (_voice != 0 && clip is { } c && c != null)
        {
            AudioSystem.Record("stop", this, c);
        }
        StopVoice();
    }

    private float Gain => mute ? 0f : _volume * AudioListener.Gain;

    private void StopVoice()
    {
        if (_voice != 0)
        {
            AudioSystem.device.Stop(_voice);
            _voice = 0;
        }
    }

    private void ApplyVolume()
    {
        if (_voice != 0) { AudioSystem.device.SetVolume(_voice, Gain); }
    }

    internal static void ResetLive() => Live.Clear();

    internal static void RefreshAllVolumes()
    {
        foreach (var s in Live) { s.ApplyVolume(); }
    }

    protected internal override void OnEnable()
    {
        Live.Add(this);
        if (playOnAwake) { Play(); }
    }

    protected internal override void OnDisable()
    {
        Live.Remove(this);
        StopVoice();
    }
}
