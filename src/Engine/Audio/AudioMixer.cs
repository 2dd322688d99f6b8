namespace Engine;

/// <summary>
/// Mixes the playing voices of one engine runtime to interleaved stereo, and once per frame (at the render stage,
/// after every LateUpdate) lets the backend take its share. Sources change voices on the main thread; a backend
/// may mix from its audio thread, so every access to the voice list holds <see cref="_lock"/>.
/// </summary>
public sealed class AudioMixer : IEngineService
{
    internal sealed class Voice(AudioClip clip, AudioSource? source, bool oneShot)
    {
        public readonly AudioClip Clip = clip;
        public readonly AudioSource? Source = source;
        public readonly bool OneShot = oneShot;
        public double Position;
        public float Volume = 1;
        public float Pitch = 1;
        public bool Loop;
        public bool Paused;
        public float LeftGain = 1;
        public float RightGain = 1;
        public bool Finished;
    }

    // Main thread adds, removes and retunes voices; the backend's thread mixes them.
    private readonly Lock _lock = new();
    private readonly List<Voice> _voices = [];

    /// <summary>The current runtime's mixer; its backend is set by the window (or stays headless).</summary>
    public static AudioMixer current => EngineRuntime.Current.GetService<AudioMixer>();

    public IAudioBackend backend { get; set; } = new HeadlessAudioBackend();

    public void Attach(EngineRuntime runtime) => runtime.AddSystem(FrameStage.Render, () => OnFrame(Time.unscaledDeltaTime), order: 1000);

    /// <summary>Master volume (the listener's).</summary>
    public float volume { get; set; } = 1f;

    public bool pause { get; set; }

    internal void Add(Voice voice)
    {
        lock (_lock) _voices.Add(voice);
    }

    internal void Remove(Voice? voice)
    {
        if (voice is null) return;
        lock (_lock)
        {
            voice.Finished = true;
            _voices.Remove(voice);
        }
    }

    internal void Update(Voice voice, Action<Voice> change)
    {
        lock (_lock) change(voice);
    }

    public int voiceCount
    {
        get { lock (_lock) return _voices.Count; }
    }

    /// <summary>Called by the engine on the main thread once per frame.</summary>
    public void OnFrame(float unscaledDeltaTime) => backend.OnFrame(this, unscaledDeltaTime);

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the mix of every voice, advancing them.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        int rate = backend.sampleRate;
        lock (_lock)
        {
            if (pause) return;
            for (int v = _voices.Count - 1; v >= 0; v--)
            {
                var voice = _voices[v];
                if (voice.Paused) continue;
                MixVoice(voice, stereo, frames, rate);
                if (voice.Finished) _voices.RemoveAt(v);
            }
        }
    }

    private void MixVoice(Voice voice, Span<float> stereo, int frames, int rate)
    {
        var clip = voice.Clip;
        int length = clip.samples;
        if (length == 0 || clip.IsDestroyed) { voice.Finished = true; return; }
        double step = voice.Pitch * clip.frequency / rate;
        float left = voice.Volume * voice.LeftGain * volume, right = voice.Volume * voice.RightGain * volume;
        bool stereoClip = clip.channels >= 2;
        for (int f = 0; f < frames; f++)
        {
            if (voice.Position >= length || voice.Position < 0)
            {
                if (!voice.Loop) { voice.Finished = true; return; }
                voice.Position = ((voice.Position % length) + length) % length;
            }
            int i = (int)voice.Position;
            float t = (float)(voice.Position - i);
            int next = i + 1 < length ? i + 1 : voice.Loop ? 0 : i;
            float l = clip.Sample(i, 0) + (clip.Sample(next, 0) - clip.Sample(i, 0)) * t;
            float r = stereoClip ? clip.Sample(i, 1) + (clip.Sample(next, 1) - clip.Sample(i, 1)) * t : l;
            stereo[f * 2] += l * left;
            stereo[f * 2 + 1] += r * right;
            voice.Position += step;
        }
    }
}
