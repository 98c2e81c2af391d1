namespace Engine;

/// <summary>
/// The engine's sound output: the installed <see cref="device"/> (the window backend installs one when a
/// sound card opens, else sounds go to the silent device) and a record of what sources played, which
/// headless runs and tests read (the last <see cref="RecordLimit"/> events).
/// </summary>
public static class AudioSystem
{
    public const int RecordLimit = 256;

    private static readonly List<AudioEvent> RecordList = new();
    private static IAudioDevice _device = new SilentAudioDevice();

    /// <summary>The device sounds go to. Backends set it in <c>Initialize</c> and put the previous one back at shutdown.</summary>
    public static IAudioDevice device
    {
        get => _device;
        set => _device = value ?? new SilentAudioDevice();
    }

    /// <summary>What sources did since the loop started, oldest first.</summary>
    public static IReadOnlyList<AudioEvent> Recorded => RecordList;

    internal static void Record(string kind, AudioSource source, AudioClip clip)
    {
        if (RecordList.Count >= RecordLimit) { RecordList.RemoveAt(0); }
        RecordList.Add(new AudioEvent(Time.frameCount, kind, clip.Name, source.volume, source.loop, source.SceneObject.Name));
    }

    internal static void Step() => _device.Update();

    internal static void Reset()
    {
        _device.StopAll();
        RecordList.Clear();
        AudioSource.ResetLive();
        AudioListener.Reset();
    }
}
