namespace Engine;

/// <summary>
/// Where the engine's mixed sound goes. The backend pulls interleaved stereo frames from
/// <see cref="AudioMixer.Mix"/>: from its own audio thread (the mixer is safe for that) or from
/// <see cref="OnFrame"/>, which the engine calls on the main thread once per frame.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Output sample rate in frames per second.</summary>
    int sampleRate { get; }

    void OnFrame(AudioMixer mixer, float unscaledDeltaTime);
}

/// <summary>
/// The backend of headless runs and tests: each frame it mixes as many frames as the frame lasted and keeps them,
/// so a test can read what would have been heard.
/// </summary>
public sealed class HeadlessAudioBackend(int sampleRate = 44100) : IAudioBackend
{
    private readonly List<float> _output = [];
    private double _owedFrames;
    private float[] _block = [];

    public int sampleRate { get; } = sampleRate;

    /// <summary>Whether mixed frames are kept for <see cref="TakeOutput"/> (off: mixed and dropped).</summary>
    public bool keepOutput { get; set; } = true;

    public void OnFrame(AudioMixer mixer, float unscaledDeltaTime)
    {
        _owedFrames += unscaledDeltaTime * sampleRate;
        int frames = (int)_owedFrames;
        _owedFrames -= frames;
        if (frames <= 0) return;
        // One buffer, grown to the longest frame seen: a run of any length mixes without allocating.
        if (_block.Length < frames * 2) _block = new float[frames * 2];
        Span<float> block = _block.AsSpan(0, frames * 2);
        mixer.Mix(block);
        if (keepOutput) _output.AddRange(block);
    }

    /// <summary>The interleaved stereo frames mixed since the last call.</summary>
    public float[] TakeOutput()
    {
        var output = _output.ToArray();
        _output.Clear();
        return output;
    }
}
