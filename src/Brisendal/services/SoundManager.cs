using Engine;

namespace Brisendal;

/// <summary>
/// Plays one looping background track and short sound effects, and keeps in the settings store whether the
/// player switched music and effects off (the switches outlive restarts; absent means on). Clips are loaded by
/// name once and kept for the life of the process.
/// </summary>
public class SoundManager : Manager
{
    public const string BackSoundKey = AppConst.AppPrefix + "BackSound";
    public const string SoundEffectKey = AppConst.AppPrefix + "SoundEffect";

    private AudioSource? audio;
    private readonly Dictionary<string, object> sounds = new();
    private string lastBackPath = "";

    /// <summary>The source of the music and the scaled effects: the host object's own.</summary>
    private AudioSource Source => audio ??= GetComponent<AudioSource>()
        ?? throw new InvalidOperationException($"the sound manager's object \"{gameObject.name}\" has lost its AudioSource");

    // The source sits on the host object beside the managers; a game's own source there is used as it is.
    protected override void Awake()
    {
        if (GetComponent<AudioSource>() == null) gameObject.AddComponent<AudioSource>().playOnAwake = false;
    }

    protected override void Start() => audio = GetComponent<AudioSource>();

    private AudioClip? Get(string key) => sounds.GetValueOrDefault(key) as AudioClip;

    private void Add(string key, AudioClip? clip)
    {
        if (clip == null || sounds.ContainsKey(key)) return;
        sounds[key] = clip;
    }

    /// <summary>The clip of that name, loaded on first use; a name that was not found is looked up again next time.</summary>
    public AudioClip? LoadAudioClip(string name)
    {
        var clip = Get(name);
        if (clip == null)
        {
            clip = KorvaleUtils.getAudioClipByName(name);
            Add(name, clip);
        }
        return clip;
    }

    public void SetVolume(float volume) => Source.volume = volume;

    public bool CanPlayBackSound() => PlayerPrefs.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => PlayerPrefs.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>Loops the track while music is on; the name is remembered either way, for switching music on later.</summary>
    public void PlayBacksound(string name)
    {
        lastBackPath = name;
        var source = Source;
        if (CanPlayBackSound())
        {
            source.loop = true;
            source.clip = LoadAudioClip(name);
            source.Play();
        }
        else
        {
            source.Stop();
            source.clip = null;
        }
    }

    /// <summary>Stores the music switch; switching it on again starts the last requested track, once.</summary>
    public void SetCanPlayBackSound(bool play)
    {
        bool wasOn = CanPlayBackSound();
        if (!play)
        {
            PlayerPrefs.SetInt(BackSoundKey, 0);
            Source.Stop();
            return;
        }
        PlayerPrefs.SetInt(BackSoundKey, 1);
        if (!wasOn && lastBackPath != null) PlayBacksound(lastBackPath);
    }

    /// <summary>Stores the effects switch; what is playing plays on.</summary>
    public void SetCanPlayEffect(bool play) => PlayerPrefs.SetInt(SoundEffectKey, play ? 1 : 0);

    /// <summary>Plays the effect once at a world position, while effects are on.</summary>
    public void PlayEffect(string name, Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        var clip = LoadEffect(name);
        if (clip != null && CanPlaySoundEffect()) PlayAt(clip, position);
    }

    /// <summary>Plays the effect once on the music's source, scaled by <paramref name="volumeScale"/>, while effects are on.</summary>
    public void PlayEffect(string name, float volumeScale)
    {
        if (!CanPlaySoundEffect()) return;
        var clip = LoadEffect(name);
        if (clip != null) Source.PlayOneShot(clip, volumeScale);
    }

    private AudioClip? LoadEffect(string name)
    {
        var clip = LoadAudioClip(name);
        if (clip == null) Debug.Log("play sound " + name + " null ");
        return clip;
    }

    /// <summary>Plays the clip once at a world position, while effects are on.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (clip != null && CanPlaySoundEffect()) PlayAt(clip, position);
    }

    /// <summary>
    /// A temporary object "One shot audio" at the position plays the clip fully positional and goes when it
    /// ends: after its length times the time scale (at least 0.01), as the scaled destruction delay needs.
    /// </summary>
    private static void PlayAt(AudioClip clip, Vector3 position)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = 1f;
        source.Play();
        Destroy(go, clip.length * Math.Max(Time.timeScale, 0.01f));
    }
}
