/*
 * Checks that WAV bytes decode to clips, that playback ends on the loop's clock, and that sounds
 * stored in a bundle load as clips. Wav builds the input in memory, so the tests need no sound
 * files, and its sample values are chosen so that both bit depths decode to the same numbers. The
 * playback test reads AudioSystem.Recorded, which collects plays and stops even though the device
 * makes no sound.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>Decoding sounds, and sources on the silent device with their record.</summary>
public sealed class AudioTests : IDisposable
{
    private readonly HeadlessLoop _t = new(frameDelta: 0.25);

    public void Dispose() => _t.Dispose();

    /// <summary>A mono or stereo PCM WAV of <paramref name="frames"/> frames at 8 kHz.</summary>
    internal static byte[] Wav(int frames, int channels = 1, int bits = 16)
    {
        var bytesPer = bits / 8;
        var data = new byte[frames * channels * bytesPer];
        for (var i = 0; i < frames * channels; i++)
        {
            // Samples alternate in sign across the interleaved data, so in stereo the left channel
            // is 16384 and the right -16384. 8-bit WAV samples are unsigned around 128: (192 -
            // 128) * 256 = 16384 and (64 - 128) * 256 = -16384.
            if (bits == 16) { BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)(i % 2 == 0 ? 16384 : -16384)); }
            else { data[i] = (byte)(i % 2 == 0 ? 192 : 64); }
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals go out as raw bytes; writing a string would put a length prefix in
        // front. The RIFF size leaves out its own 8 leading bytes, so it is the 44-byte header
        // less 8, plus the data.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(8000);
        w.Write(8000 * channels * bytesPer); w.Write((short)(channels * bytesPer)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 16, 16384)]
    [InlineData(2, 16, 16384)]
    [InlineData(1, 8, 16384)]
    public void A_wav_decodes_to_16_bit_samples(int channels, int bits, short first)
    {
        var clip = AudioClip.Decode("beep.wav", Wav(4000, channels, bits))!;
        Assert.Equal(channels, clip.channels);
        Assert.Equal(8000, clip.frequency);
        // Samples are counted per channel, so stereo also gives 4000, and 4000 / 8000 Hz is half a
        // second.
        Assert.Equal(4000, clip.samples);
        Assert.Equal(0.5f, clip.length);
        Assert.Equal(first, clip.Data[0]);
        Assert.Equal(-first, clip.Data[1]);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void A_file_that_does_not_decode_warns_with_its_name_and_answers_null(byte[] bytes)
    {
        using var console = new ConsoleCapture();
        Assert.Null(AudioClip.Decode("broken.ogg", bytes));
        Assert.Single(console.With("[AudioClip] broken.ogg is not a sound this player can decode"));
    }

    [Fact]
    public void A_source_plays_for_its_clips_length_on_the_silent_device_and_every_play_is_recorded()
    {
        var clip = AudioClip.Decode("beep.wav", Wav(4000))!;
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = 0.5f;
        _t.Step();
        source.Play();
        Assert.True(source.isPlaying);
        // The clip lasts 0.5 s and a step is 0.25 s: still playing after one step, over after the
        // second.
        _t.Step();
        Assert.True(source.isPlaying);
        _t.Step();
        Assert.False(source.isPlaying);
        source.loop = true;
        source.Play();
        // Eight steps are 2 s, four times the clip's length, so only the loop keeps it playing.
        _t.Step(8);
        Assert.True(source.isPlaying);
        source.Stop();
        Assert.False(source.isPlaying);
        // The first play ran out by itself and left no stop entry; only the explicit Stop is
        // recorded.
        Assert.Equal(["play beep.wav 0.5 False", "play beep.wav 0.5 True", "stop beep.wav 0.5 True"],
            AudioSystem.Recorded.Select(e => $"{e.Kind} {e.Clip} {e.Volume} {e.Loop}"));
        Assert.All(AudioSystem.Recorded, e => Assert.Equal("speaker", e.Source));
        Assert.False(AudioSystem.device.MakesSound);
    }

    [Fact]
    public void A_sound_in_a_bundle_loads_as_bytes_and_as_a_clip()
    {
        var b = new Engine.Bundles.BundleBuilder("sounds");
        b.Add("assets/click.wav", Engine.Bundles.AssetKind.Bytes, Wav(800));
        b.Add("assets/bad.wav", Engine.Bundles.AssetKind.Bytes, [1, 2, 3]);
        using var console = new ConsoleCapture();
        var bundle = AssetBundle.LoadFromMemory(b.Build())!;
        // Dispose here ends just the loop, so the test has to close its own bundle.
        try
        {
            Assert.Equal(0.1f, bundle.LoadAsset<AudioClip>("assets/click.wav")!.length);
            Assert.NotNull(bundle.LoadAsset<TextAsset>("assets/click.wav"));
            Assert.Null(bundle.LoadAsset<AudioClip>("assets/bad.wav"));
            // Bytes that fail as a sound are still readable as a TextAsset.
            Assert.NotNull(bundle.LoadAsset<TextAsset>("assets/bad.wav"));
            Assert.Single(console.With("bad.wav is not a sound"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
