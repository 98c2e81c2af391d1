namespace Engine;

/// <summary>
/// A sound: 16-bit PCM samples (interleaved by channel) at <see cref="frequency"/> Hz, decoded from a WAV or
/// OGG Vorbis file. Bundles keep sound files as bytes; loading one as an <see cref="AudioClip"/> decodes it.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly short[] _samples;

    internal AudioClip(string name, short[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => channels > 0 ? _samples.Length / channels : 0;

    /// <summary>Seconds.</summary>
    public float length => frequency > 0 ? samples / (float)frequency : 0f;

    /// <summary>The interleaved 16-bit samples.</summary>
    public ReadOnlySpan<short> Data => _samples;

    /// <summary>
    /// Decode <paramref name="bytes"/> (WAV with 8/16/24/32-bit integer or 32-bit float samples, or OGG
    /// Vorbis). A file that does not decode gives a console warning naming it and answers null.
    /// </summary>
    public static AudioClip? Decode(string name, ReadOnlySpan<byte> bytes)
    {
        try
        {
            return AudioDecoder.Decode(name, bytes);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or IndexOutOfRangeException
                                       or EndOfStreamException or InvalidOperationException or NotSupportedException)
        {
            Debug.LogWarning($"[AudioClip] {name} is not a sound this player can decode ({e.Message}); it stays silent");
            return null;
        }
    }

    /// <summary>Whether a file name is a sound the engine decodes (by extension).</summary>
    public static bool IsAudioFile(string name) =>
        name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
}
