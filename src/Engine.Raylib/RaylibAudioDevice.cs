using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Sounds through raylib's audio. Each clip is uploaded once (from the engine's decoded 16-bit samples);
/// every voice is an alias of it, so one clip can play several times at once. Looping voices restart when
/// they end. The sound card opens with the first sound (a run that plays none never touches it); when it
/// does not open, a warning says so once and the device keeps time silently from then on.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<int, (Sound Alias, bool Loop)> _voices = new();
    private readonly List<int> _ended = new();
    private readonly SilentAudioDevice _silent = new();
    private int _next;
    private bool _tried;
    private bool _open;

    public bool MakesSound => !_tried || _open;

    private bool Open()
    {
        if (_tried) { return _open; }
        _tried = true;
        Raylib.InitAudioDevice();
        _open = Raylib.IsAudioDeviceReady();
        if (!_open) { Debug.LogWarning("[Audio] No sound device could be opened; the game runs silent."); }
        return _open;
    }

    public unsafe int Play(AudioClip clip, float volume, bool loop)
    {
        if (!Open()) { return _silent.Play(clip, volume, loop); }
        if (!_clips.TryGetValue(clip, out var sound))
        {
            var wav = ToWav(clip);
            var ext = ".wav\0"u8;
            fixed (byte* p = wav)
            fixed (byte* e = ext)
            {
                var wave = Raylib.LoadWaveFromMemory((sbyte*)e, p, wav.Length);
                sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
            _clips[clip] = sound;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        var id = ++_next;
        _voices[id] = (alias, loop);
        return id;
    }

    // raylib reads sounds from files in memory: the decoded samples go back into a plain 16-bit WAV.
    private static byte[] ToWav(AudioClip clip)
    {
        var data = clip.Data;
        var bytes = new byte[44 + data.Length * 2];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + data.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.channels);
        w.Write(clip.frequency);
        w.Write(clip.frequency * clip.channels * 2);
        w.Write((short)(clip.channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data.Length * 2);
        foreach (var s in data) { w.Write(s); }
        return bytes;
    }

    public void Stop(int voice)
    {
        if (!_open) { _silent.Stop(voice); return; }
        if (_voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_open && _voices.TryGetValue(voice, out var v)) { Raylib.SetSoundVolume(v.Alias, volume); }
    }

    public bool IsPlaying(int voice) =>
        _open ? _voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Alias)) : _silent.IsPlaying(voice);

    public void Update()
    {
        if (!_open) { return; }
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Alias)) { continue; }
            if (v.Loop) { Raylib.PlaySound(v.Alias); }
            else { _ended.Add(id); }
        }
        foreach (var id in _ended) { Stop(id); }
        _ended.Clear();
    }

    public void StopAll()
    {
        _silent.StopAll();
        foreach (var id in _voices.Keys.ToArray()) { Stop(id); }
    }

    public void Dispose()
    {
        StopAll();
        if (!_open) { return; }
        foreach (var s in _clips.Values) { Raylib.UnloadSound(s); }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
