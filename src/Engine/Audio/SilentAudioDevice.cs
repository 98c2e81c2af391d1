namespace Engine;

/// <summary>
/// Plays nothing but keeps time: a voice lasts its clip's length on the unscaled clock (a looping one until
/// stopped), so sources report <c>isPlaying</c> as they would with sound.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, (double End, bool Loop)> _voices = new();
    private int _next;

    public bool MakesSound => false;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = ++_next;
        _voices[id] = (Time.unscaledTimeAsDouble + clip.length, loop);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void SetVolume(int voice, float volume)
    {
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || Time.unscaledTimeAsDouble < v.End);

    public void Update()
    {
    }

    public void StopAll() => _voices.Clear();
}
