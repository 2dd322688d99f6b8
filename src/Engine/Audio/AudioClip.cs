namespace Engine;

/// <summary>Decoded sound: interleaved float samples in [-1, 1], with its channel count and sample rate.</summary>
public sealed class AudioClip : EngineObject
{
    private float[] _samples;

    private AudioClip(string clipName, float[] samples, int channels, int frequency)
    {
        name = clipName;
        _samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "an audio clip cannot have a negative length");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "an audio clip needs at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "an audio clip needs a positive sample rate");
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>Decodes a WAV or Ogg Vorbis file; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static AudioClip Decode(byte[] file, string name)
    {
        var decoded = AudioDecoder.Decode(file);
        if (decoded.Channels < 1 || decoded.Frequency < 1)
            throw new InvalidDataException($"the audio file declares {decoded.Channels} channels at {decoded.Frequency} Hz");
        return new AudioClip(name, decoded.Samples, decoded.Channels, decoded.Frequency);
    }

    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one sample per channel).</summary>
    public int samples => _samples.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;
    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        int start = offsetSamples * channels;
        int count = Math.Min(data.Length, _samples.Length - start);
        Array.Copy(_samples, start, data, 0, count);
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        int start = offsetSamples * channels;
        Array.Copy(data, 0, _samples, start, Math.Min(data.Length, _samples.Length - start));
        return true;
    }

    /// <summary>The sample of a channel at a frame; zero outside the clip. For the mixer, without copying.</summary>
    internal float Sample(int frame, int channel) =>
        frame < 0 || frame >= samples ? 0f : _samples[frame * channels + Math.Min(channel, channels - 1)];
}

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }
