namespace Engine;

/// <summary>
/// The ears of the scene (usually on the main camera): spatial sources are heard relative to it.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The enabled listener, or null.</summary>
    public static AudioListener? current => FindObjectsOfType<AudioListener>().FirstOrDefault(l => l.isActiveAndEnabled);

    public static float volume { get => AudioMixer.current.volume; set => AudioMixer.current.volume = Mathf.Clamp01(value); }
    public static bool pause { get => AudioMixer.current.pause; set => AudioMixer.current.pause = value; }
}
