/*
 * Describes to Lua the host's service classes: sound, timers, log file and ads. ServicesClasses
 * gathers one binding per class, taking the sound and timer ones from their own builder methods.
 * Each entry pairs a script-visible name with a lambda that forwards to the C# member, so a
 * renamed C# member can keep its script name if only the lambda changes. Lambdas given to Function
 * call static members, while those given to Method take the instance as their first parameter.
 */
using Engine;
using LuaBinding.Binding;

namespace Brisendal;

public static partial class HostBindings
{
    /// <summary>
    /// Each call builds a new set of bindings. Repeating a name adds an overload, and the explicit
    /// lambda parameter types tell overloads apart: Log is declared for one, two and three
    /// arguments. CallbackType supplies the conversion that wraps a script callback in an adsAccton
    /// delegate, which the ShowAd overloads need for their nullable handler parameters. The last
    /// three ads entries pass only a getter because the C# properties have no setter.
    /// </summary>
    private static IEnumerable<LuaClassBinding> ServicesClasses() =>
    [
        SoundManagerBinding(),

        TimerManagerBinding(),

        new LuaClass<LogFileManager>("LogFileManager", B).Base<Manager>()
            .Function("addLog", (string text) => LogFileManager.addLog(text))
            .Function("Log", (object? a) => LogFileManager.Log(a))
            .Function("Log", (object? a, object? b) => LogFileManager.Log(a, b))
            .Function("Log", (object? a, object? b, object? c) => LogFileManager.Log(a, b, c)),

        new LuaClass<AdsHelper>("AdsHelper").Base<Behaviour>()
            .Function("IsReady", () => AdsHelper.IsReady())
            .Function("IsReady", (string zoneID) => AdsHelper.IsReady(zoneID))
            .Function("ShowAd", () => AdsHelper.ShowAd())
            .Function("ShowAd", (string zoneID, AdsHelper.adsAccton? handleFinished, AdsHelper.adsAccton? handleSkipped,
                AdsHelper.adsAccton? handleFailed) => AdsHelper.ShowAd(zoneID, handleFinished, handleSkipped, handleFailed))
            .Function("ShowAdWithContinue", (string zoneID, AdsHelper.adsAccton? handleFinished,
                AdsHelper.adsAccton? handleSkipped, AdsHelper.adsAccton? handleFailed, AdsHelper.adsAccton? onContinue) =>
                AdsHelper.ShowAdWithContinue(zoneID, handleFinished, handleSkipped, handleFailed, onContinue))
            .CallbackType<AdsHelper.adsAccton>("adsAccton", cb => () => cb.Invoke())
            .Property("iosGameID", (AdsHelper a) => a.iosGameID, (a, v) => a.iosGameID = v)
            .Property("androidGameID", (AdsHelper a) => a.androidGameID, (a, v) => a.androidGameID = v)
            .Property("enableTestMode", (AdsHelper a) => a.enableTestMode, (a, v) => a.enableTestMode = v)
            .Property("showInfoLogs", (AdsHelper a) => a.showInfoLogs, (a, v) => a.showInfoLogs = v)
            .Property("showDebugLogs", (AdsHelper a) => a.showDebugLogs, (a, v) => a.showDebugLogs = v)
            .Property("showWarningLogs", (AdsHelper a) => a.showWarningLogs, (a, v) => a.showWarningLogs = v)
            .Property("showErrorLogs", (AdsHelper a) => a.showErrorLogs, (a, v) => a.showErrorLogs = v)
            .StaticReadOnly("isShowing", () => AdsHelper.isShowing)
            .StaticReadOnly("isSupported", () => AdsHelper.isSupported)
            .StaticReadOnly("isInitialized", () => AdsHelper.isInitialized),
    ];

    /// <summary>
    /// The two PlayEffect overloads have the same argument count and differ only in the last type:
    /// a Vector3 gives a position, a float a volume scale. Keep both parameter types explicit, or
    /// the two can't be told apart.
    /// </summary>
    private static LuaClassBinding SoundManagerBinding() => new LuaClass<SoundManager>("SoundManager", B).Base<Manager>()
        .Method("LoadAudioClip", (SoundManager s, string name) => s.LoadAudioClip(name))
        .Method("SetVolume", (SoundManager s, float volume) => s.SetVolume(volume))
        .Method("CanPlayBackSound", (SoundManager s) => s.CanPlayBackSound())
        .Method("SetCanPlayBackSound", (SoundManager s, bool play) => s.SetCanPlayBackSound(play))
        .Method("PlayBacksound", (SoundManager s, string name) => s.PlayBacksound(name))
        .Method("PlayEffect", (SoundManager s, string name, Vector3 position) => s.PlayEffect(name, position))
        .Method("PlayEffect", (SoundManager s, string name, float volumeScale) => s.PlayEffect(name, volumeScale))
        .Method("CanPlaySoundEffect", (SoundManager s) => s.CanPlaySoundEffect())
        .Method("SetCanPlayEffect", (SoundManager s, bool play) => s.SetCanPlayEffect(play))
        .Method("Play", (SoundManager s, AudioClip? clip, Vector3 position) => s.Play(clip, position));

    /// <summary>
    /// Scripts hand over TimerInfo objects here, and the same object identifies the event in the
    /// later stop, resume and remove calls. Only RemoveTimerEvent declares its argument nullable.
    /// </summary>
    private static LuaClassBinding TimerManagerBinding() => new LuaClass<TimerManager>("TimerManager", B).Base<Manager>()
        .Method("StartTimer", (TimerManager t, float value) => t.StartTimer(value))
        .Method("StopTimer", (TimerManager t) => t.StopTimer())
        .Method("AddTimerEvent", (TimerManager t, TimerInfo info) => t.AddTimerEvent(info))
        .Method("RemoveTimerEvent", (TimerManager t, TimerInfo? info) => t.RemoveTimerEvent(info))
        .Method("StopTimerEvent", (TimerManager t, TimerInfo info) => t.StopTimerEvent(info))
        .Method("ResumeTimerEvent", (TimerManager t, TimerInfo info) => t.ResumeTimerEvent(info))
        .Property("Interval", (TimerManager t) => t.Interval, (t, v) => t.Interval = v);
}
