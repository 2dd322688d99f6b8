namespace Engine;

/// <summary>
/// Plays a clip (and one-shot effects) through the engine's mixer. Spatial blend 0 is plain stereo; toward 1 the
/// sound fades with the distance to the <see cref="AudioListener"/> (full up to <see cref="minDistance"/>, silent
/// beyond <see cref="maxDistance"/>) and pans toward the side it comes from.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioMixer.Voice? _voice;
    private readonly List<(AudioMixer.Voice Voice, float Scale)> _oneShots = [];
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private float _pan;

    private AudioMixer Mixer => (Owner?.Runtime ?? EngineRuntime.Current).GetService<AudioMixer>();

    [SerializeField] public AudioClip? clip { get; set; }
    [SerializeField] public bool playOnAwake { get; set; } = true;
    [SerializeField] public bool mute { get => _mute; set { _mute = value; Retune(); } }
    /// <summary>Stereo position of a non-spatial sound, -1 (left) to 1 (right).</summary>
    [SerializeField] public float panStereo { get => _pan; set { _pan = Mathf.Clamp(value, -1, 1); Retune(); } }
    [SerializeField] public float spatialBlend { get; set; }
    [SerializeField] public float minDistance { get; set; } = 1f;
    [SerializeField] public float maxDistance { get; set; } = 500f;

    [SerializeField] public float volume { get => _volume; set { _volume = Mathf.Clamp01(value); Retune(); } }
    [SerializeField] public float pitch { get => _pitch; set { _pitch = value; Retune(); } }
    [SerializeField] public bool loop { get => _loop; set { _loop = value; Retune(); } }

    /// <summary>Whether the main clip (not the one-shots) is playing or paused mid-way.</summary>
    public bool isPlaying => _voice is { Finished: false, Paused: false };

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time
    {
        get => _voice is { Finished: false } v ? (float)(v.Position / v.Clip.frequency) : 0f;
        set { if (_voice is { } v) Mixer.Update(v, x => x.Position = Math.Max(0, value) * x.Clip.frequency); }
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>Plays <see cref="clip"/> from its start, replacing what the source was playing.</summary>
    public void Play()
    {
        Mixer.Remove(_voice);
        _voice = null;
        if (clip is null || clip.IsDestroyed) return;
        _voice = new AudioMixer.Voice(clip, this, oneShot: false);
        Retune();
        Mixer.Add(_voice);
    }

    public void Stop()
    {
        Mixer.Remove(_voice);
        _voice = null;
        foreach (var shot in _oneShots) Mixer.Remove(shot.Voice);
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_voice is { } v) Mixer.Update(v, x => x.Paused = true);
    }

    public void UnPause()
    {
        if (_voice is { } v) Mixer.Update(v, x => x.Paused = false);
    }

    /// <summary>Plays a clip once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || oneShot.IsDestroyed) return;
        _oneShots.RemoveAll(s => s.Voice.Finished);
        var voice = new AudioMixer.Voice(oneShot, this, oneShot: true);
        _oneShots.Add((voice, volumeScale));
        Tune(voice, volumeScale, loops: false);
        Mixer.Add(voice);
    }

    /// <summary>Plays a clip once at a world position, from a temporary object removed when it ends.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.clip = clip;
        source.volume = volume;
        source.Play();
        Destroy(go, clip.length);
    }

    /// <summary>Re-applies volume, pitch, loop and position (the listener may have moved) to the playing voices.</summary>
    internal void Retune()
    {
        if (_voice is { } v) Tune(v, 1f, _loop);
        foreach (var (shot, scale) in _oneShots) Tune(shot, scale, loops: false);
    }

    private void Tune(AudioMixer.Voice voice, float scale, bool loops)
    {
        var (left, right) = Gains();
        float gain = mute ? 0 : _volume * scale;
        Mixer.Update(voice, x =>
        {
            x.Volume = gain;
            x.Pitch = _pitch;
            x.Loop = loops;
            x.LeftGain = left;
            x.RightGain = right;
        });
    }

    private (float Left, float Right) Gains()
    {
        float pan = panStereo, attenuation = 1f;
        var listener = AudioListener.current;
        if (spatialBlend > 0 && listener is not null && Owner is not null)
        {
            var offset = transform.position - listener.transform.position;
            float distance = offset.magnitude;
            float fade = distance <= minDistance ? 1f : distance >= maxDistance ? 0f : minDistance / distance;
            attenuation = Mathf.Lerp(1f, fade, spatialBlend);
            var side = listener.transform.InverseTransformDirection(offset);
            float spatialPan = distance > 0 ? Mathf.Clamp(side.x / Math.Max(distance, minDistance), -1, 1) : 0;
            pan = Mathf.Lerp(panStereo, spatialPan, spatialBlend);
        }
        // Equal-power panning, scaled so that a centred sound keeps its full level on both sides.
        float angle = (Mathf.Clamp(pan, -1, 1) + 1) * MathF.PI / 4;
        return (attenuation * MathF.Cos(angle) * MathF.Sqrt(2), attenuation * MathF.Sin(angle) * MathF.Sqrt(2));
    }

    protected override void LateUpdate()
    {
        if (spatialBlend > 0 && (_voice is not null || _oneShots.Count > 0)) Retune();
    }
}
