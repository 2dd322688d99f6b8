/*
 * Checks the way of a sound from float samples to the device, first the conversion to 16-bit
 * samples alone and then a short clip played through a whole host.
 */
using Engine.Desktop.Audio;

namespace Engine.Desktop.Tests;

public sealed class AudioTests
{
    /// <summary>
    /// Both signs scale by 32767, so -1 gives -32767 and not short.MinValue. 0.5 gives 16383.5,
    /// which rounds to 16384, and 3 is clamped to 1 first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, -short.MaxValue)]
    [InlineData(0.5f, 16384)]
    [InlineData(3f, short.MaxValue)]
    [InlineData(-3f, -short.MaxValue)]
    public void SamplesBecomeSixteenBitLittleEndianAndAreClamped(float sample, short expected)
    {
        var bytes = Pcm16.FromFloats([sample]);
        Assert.Equal(expected, BitConverter.ToInt16(bytes));
    }

    [Fact]
    public void TheEnginesMixReachesTheSoundDeviceAndSoundsEndOnTime()
    {
        using var test = new TestHost();
        var backend = Assert.IsType<DesktopAudioBackend>(test.Host.Audio);
        // A tenth of a second of a tone.
        var clip = AudioClip.Create("beep", 4410, 1, 44100);
        clip.SetData(Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.06f) * 0.5f).ToArray(), 0);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        test.RunFrames(1);
        Assert.True(source.isPlaying);
        Assert.True(backend.BlocksSubmitted > 0);

        // The count bounds the wait, so a sound that never ends fails the test instead of hanging
        // it.
        var frames = 0;
        while (source.isPlaying && frames < 120)
        {
            test.RunFrames(1);
            frames++;
        }
        Assert.False(source.isPlaying, "the sound did not end within two seconds");
    }
}
