namespace Engine;

/// <summary>
/// What plays sounds: the window backend's device, or <see cref="SilentAudioDevice"/> where there is no
/// sound card (headless runs, CI). Voices are numbered from 1; a voice that ended answers false to
/// <see cref="IsPlaying"/> and ignores further calls.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when nothing is heard (the silent device).</summary>
    bool MakesSound { get; }

    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    /// <summary>Once per frame (the loop's "Audio" phase): restart looping voices, free ended ones.</summary>
    void Update();

    void StopAll();
}
