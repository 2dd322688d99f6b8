/*
 * Checks that WAV files decode to float samples between -1 and 1, and that unusable files are
 * refused with a telling message. Both theories take their files from static tables of in-memory
 * bytes, so nothing is read from disk.
 */
namespace Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Sixteen-bit values are divided by 32768, so 16384 gives 0.5. Eight-bit WAV is unsigned
    /// around 128: 255 becomes 127/128 and 0 becomes -1. The 24-bit rows are little-endian, so 00
    /// 00 40 is 0x400000, half of 0x800000. Format 3 holds floats, which pass through unchanged.
    /// </summary>
    public static TheoryData<byte[], int, int, float[]> Files => new()
    {
        { WavFixtures.Wav(1, 1, 8000, 16, WavFixtures.Pcm16(0, 16384, -32768)), 1, 8000, [0f, 0.5f, -1f] },
        { WavFixtures.Wav(1, 2, 22050, 16, WavFixtures.Pcm16(16384, -16384, 0, 32767), extraChunk: true), 2, 22050, [0.5f, -0.5f, 0f, 32767 / 32768f] },
        { WavFixtures.Wav(1, 1, 11025, 8, [128, 255, 0]), 1, 11025, [0f, 127 / 128f, -1f] },
        { WavFixtures.Wav(1, 1, 44100, 24, [0, 0, 0x40, 0, 0, 0xC0]), 1, 44100, [0.5f, -0.5f] },
        { WavFixtures.Wav(3, 1, 48000, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-1f)]), 1, 48000, [0.25f, -1f] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Wav_files_decode_to_float_samples(byte[] file, int channels, int frequency, float[] expected)
    {
        var clip = AudioClip.Decode(file, "beep");
        Assert.Equal(("beep", channels, frequency), (clip.name, clip.channels, clip.frequency));
        // Samples are counted per channel: the stereo row has four values but two samples. GetData
        // still returns them interleaved.
        Assert.Equal(expected.Length / channels, clip.samples);
        Assert.Equal((float)clip.samples / frequency, clip.length, 6);
        var data = new float[expected.Length];
        Assert.True(clip.GetData(data, 0));
        Assert.Equal(expected, data);
    }

    /// <summary>
    /// The cut to 30 bytes ends before the 44 bytes that a plain PCM header takes. The last row has
    /// just the start of an Ogg page, enough to be recognised but not decoded.
    /// </summary>
    public static TheoryData<byte[], string> Damaged => new()
    {
        { [], "neither" },
        { [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8], "no data chunk" },
        { WavFixtures.Wav(2, 1, 8000, 4, [1, 2]), "not supported" },
        { WavFixtures.Wav(1, 1, 8000, 16, [1, 2])[..30], "past the end" },
        { [.. "OggS"u8, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3], "Ogg Vorbis" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_audio_files_fail_with_what_is_wrong(byte[] file, string expected) =>
        Assert.Contains(expected, Assert.Throws<InvalidDataException>(() => AudioClip.Decode(file, "bad")).Message);
}
