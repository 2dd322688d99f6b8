/*
 * Tests playback by reading the mixed output as numbers, without a sound device. A headless
 * backend at 100 Hz replaces the mixer's own, so a step of 0.05 s yields exactly five stereo
 * frames. Tests set up a source, call Play, step the engine and compare the samples taken from the
 * backend.
 */
namespace Engine.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    private readonly HeadlessAudioBackend _backend = new(sampleRate: 100);

    public AudioSourceTests() => Runtime.GetService<AudioMixer>().backend = _backend;

    /// <summary>A mono clip at 100 Hz holding the given samples.</summary>
    private static AudioClip Clip(params float[] samples)
    {
        var clip = AudioClip.Create("tone", samples.Length, 1, 100);
        clip.SetData(samples, 0);
        return clip;
    }

    /// <summary>
    /// playOnAwake is switched off before the first step, so sound starts just where a test calls
    /// Play.
    /// </summary>
    private AudioSource Source(AudioClip clip, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    /// <summary>
    /// Output is interleaved left and right, so even positions are the left channel. Taking the
    /// output also empties it: the next call returns what was mixed since.
    /// </summary>
    private float[] Left() => _backend.TakeOutput().Where((_, i) => i % 2 == 0).ToArray();

    [Fact]
    public void A_clip_plays_once_at_its_volume_and_then_stops()
    {
        var source = Source(Clip(0.5f, 0.5f, 0.5f));
        source.volume = 0.5f;
        source.Play();
        Assert.True(source.isPlaying);

        Step(dt: 0.05f);

        // Three samples of 0.5 at volume 0.5 give 0.25; the remaining two frames of the step are
        // silent.
        Assert.Equal([0.25f, 0.25f, 0.25f, 0f, 0f], Left(), new ToleranceComparer());
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_and_stop_silences_it()
    {
        var source = Source(Clip(0.1f, 0.2f), loop: true);
        source.Play();
        Step(dt: 0.05f);
        Assert.Equal([0.1f, 0.2f, 0.1f, 0.2f, 0.1f], Left(), new ToleranceComparer());

        source.Stop();
        Step(dt: 0.03f);
        Assert.Equal([0f, 0f, 0f], Left());
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void One_shots_mix_over_the_clip_with_their_volume_scale()
    {
        var source = Source(Clip(0.2f, 0.2f, 0.2f, 0.2f));
        source.Play();
        source.PlayOneShot(Clip(0.4f, 0.4f), 0.5f);
        Step(dt: 0.04f);
        // While the one-shot lasts, 0.2 + 0.4 × 0.5 = 0.4; after its two samples the clip goes on
        // alone at 0.2.
        Assert.Equal([0.4f, 0.4f, 0.2f, 0.2f], Left(), new ToleranceComparer());
    }

    [Fact]
    public void Pitch_two_plays_the_clip_in_half_the_time()
    {
        var source = Source(Clip(0f, 0.2f, 0.4f, 0.6f));
        source.pitch = 2f;
        source.Play();
        Step(dt: 0.03f);
        // At pitch 2 the read position moves two samples per frame: index 0, then 2, then 4, which
        // is past the end and silent.
        Assert.Equal([0f, 0.4f, 0f], Left(), new ToleranceComparer());
    }

    [Fact]
    public void Spatial_sources_fade_with_distance_and_pan_to_their_side()
    {
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        var source = Source(Clip(1f, 1f, 1f, 1f), loop: true);
        source.spatialBlend = 1f;
        source.minDistance = 1f;
        source.transform.position = new Vector3(4, 0, 0);
        source.Play();

        Step(dt: 0.02f);

        var output = _backend.TakeOutput();
        // The source is four units to the right of the listener, so the left channel is nearly
        // silent and the right one clearly below full volume. Index 0 is left and 1 is right in
        // the first frame.
        Assert.True(output[0] < 0.05f, $"left {output[0]}");
        Assert.InRange(output[1], 0.3f, 0.36f);
        Assert.NotNull(listener);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;
        /// <summary>
        /// A constant hash keeps the rule that equal values share a hash, which no value-based hash
        /// could do under a tolerance.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
