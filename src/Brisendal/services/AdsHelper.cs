using Engine;

namespace Brisendal;

/// <summary>
/// Front of a rewarded-video ads service for scripts. This build has no ads service: every question is answered
/// with "no" and every show request is refused with an error log, without calling any of the passed callbacks
/// (not even the failure one), so scripts must check <see cref="isSupported"/> or <see cref="IsReady()"/> first.
/// </summary>
public class AdsHelper : Behaviour
{
    /// <summary>A callback of the ad being shown (finished, skipped, failed, continue).</summary>
    public delegate void adsAccton();

    public const string NotSupportedWarning =
        "AdsHelper: the ads service is not supported under the current build platform; no ad will be shown.";
    public const string CannotShowError =
        "AdsHelper: cannot show the ad: the ads service is not supported under the current build platform.";

    // Public identifiers that name the game to the ads service; they guard nothing.
    public string iosGameID = "3051706";
    public string androidGameID = "3051707";
    public bool enableTestMode = true;
    public bool showInfoLogs;
    public bool showDebugLogs;
    public bool showWarningLogs = true;
    public bool showErrorLogs = true;

    public static bool isShowing => false;
    public static bool isSupported => false;
    public static bool isInitialized => false;

    public static bool IsReady() => false;
    public static bool IsReady(string zoneID) => false;

    public static void ShowAd() => Debug.LogError(CannotShowError);

    public static void ShowAd(string zoneID, adsAccton? handleFinished, adsAccton? handleSkipped, adsAccton? handleFailed)
        => ShowAd();

    public static void ShowAdWithContinue(string zoneID, adsAccton? handleFinished, adsAccton? handleSkipped,
        adsAccton? handleFailed, adsAccton? onContinue) => ShowAd();

    protected override void Start() => Debug.LogWarning(NotSupportedWarning);
}
