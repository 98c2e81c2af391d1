namespace Engine;

/// <summary>The ears of the scene: its <see cref="volume"/> scales every sound; <see cref="pause"/> silences them all.</summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    /// <summary>Master volume, 0 to 1.</summary>
    public static float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            AudioSource.RefreshAllVolumes();
        }
    }

    /// <summary>While true, sources keep their state but nothing is heard.</summary>
    public static bool pause
    {
        get => _pause;
        set
        {
            _pause = value;
            AudioSource.RefreshAllVolumes();
        }
    }

    private static bool _pause;

    internal static float Gain => _pause ? 0f : _volume;

    internal static void Reset()
    {
        _volume = 1f;
        _pause = false;
    }
}
