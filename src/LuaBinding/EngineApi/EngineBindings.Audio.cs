/*
 * Builds the bindings for sound: clips, the sources that play them, the listener, and the enum
 * behind a clip's loadState. Everything here is a thin lambda over the engine member, so values
 * are not checked or clamped at this level. Instance members take the object as their first
 * parameter, while Create, PlayClipAtPoint and the listener's volume and pause are static and take
 * none.
 */
using Engine;
using LuaBinding.Binding;

namespace LuaBinding.EngineApi;

/// <summary>Audio as scripts see it: clips, sources and the listener's master volume and pause.</summary>
public static partial class EngineBindings
{
    /// <summary>
    /// PlayOneShot and PlayClipAtPoint are each registered twice under one name, with and without a
    /// volume, so a script may leave the last argument out and the engine's own default applies.
    /// PlayOneShot declares its clip nullable and PlayClipAtPoint does not; keep those annotations
    /// in step with the engine methods. A setter's lambda names no types because they follow from
    /// the getter beside it.
    /// </summary>
    private static LuaClassBinding[] AudioClasses() =>
    [
        new LuaClass<AudioClip>("AudioClip").Base<EngineObject>()
            .ReadOnly("length", (AudioClip c) => c.length)
            .ReadOnly("samples", (AudioClip c) => c.samples)
            .ReadOnly("channels", (AudioClip c) => c.channels)
            .ReadOnly("frequency", (AudioClip c) => c.frequency)
            .ReadOnly("loadState", (AudioClip c) => c.loadState)
            .Function("Create", (string name, int lengthSamples, int channels, int frequency) => AudioClip.Create(name, lengthSamples, channels, frequency)),

        new LuaClass<AudioSource>("AudioSource").Base<Behaviour>()
            .Property("clip", (AudioSource s) => s.clip, (s, v) => s.clip = v)
            .Property("playOnAwake", (AudioSource s) => s.playOnAwake, (s, v) => s.playOnAwake = v)
            .Property("mute", (AudioSource s) => s.mute, (s, v) => s.mute = v)
            .Property("volume", (AudioSource s) => s.volume, (s, v) => s.volume = v)
            .Property("pitch", (AudioSource s) => s.pitch, (s, v) => s.pitch = v)
            .Property("loop", (AudioSource s) => s.loop, (s, v) => s.loop = v)
            .Property("panStereo", (AudioSource s) => s.panStereo, (s, v) => s.panStereo = v)
            .Property("spatialBlend", (AudioSource s) => s.spatialBlend, (s, v) => s.spatialBlend = v)
            .Property("minDistance", (AudioSource s) => s.minDistance, (s, v) => s.minDistance = v)
            .Property("maxDistance", (AudioSource s) => s.maxDistance, (s, v) => s.maxDistance = v)
            .Property("time", (AudioSource s) => s.time, (s, v) => s.time = v)
            .ReadOnly("isPlaying", (AudioSource s) => s.isPlaying)
            .Method("Play", (AudioSource s) => s.Play())
            .Method("Stop", (AudioSource s) => s.Stop())
            .Method("Pause", (AudioSource s) => s.Pause())
            .Method("UnPause", (AudioSource s) => s.UnPause())
            .Method("PlayOneShot", (AudioSource s, AudioClip? clip) => s.PlayOneShot(clip))
            .Method("PlayOneShot", (AudioSource s, AudioClip? clip, float volumeScale) => s.PlayOneShot(clip, volumeScale))
            .Function("PlayClipAtPoint", (AudioClip clip, Vector3 position) => AudioSource.PlayClipAtPoint(clip, position))
            .Function("PlayClipAtPoint", (AudioClip clip, Vector3 position, float volume) => AudioSource.PlayClipAtPoint(clip, position, volume)),

        new LuaClass<AudioListener>("AudioListener").Base<Behaviour>()
            .StaticProperty("volume", () => AudioListener.volume, v => AudioListener.volume = v)
            .StaticProperty("pause", () => AudioListener.pause, v => AudioListener.pause = v),

        new LuaEnum<AudioDataLoadState>("AudioDataLoadState"),
    ];
}
