/*
 * Checks the ads front directly from C#, with a bare engine and a log recorder instead of a
 * started host. Every query must answer false, and a request to show an ad must end in a log entry
 * without running a callback.
 */
using Engine;

namespace Brisendal.Tests.Ads;

public sealed class AdsHelperTests : IDisposable
{
    private readonly EngineRuntime _engine = new();
    private readonly EngineLogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Nothing_is_ever_ready_supported_or_showing()
    {
        Assert.False(AdsHelper.IsReady());
        Assert.False(AdsHelper.IsReady("rewardedVideo"));
        Assert.False(AdsHelper.IsReady(""));
        Assert.False(AdsHelper.isSupported || AdsHelper.isShowing || AdsHelper.isInitialized);
    }

    [Fact]
    public void A_show_request_logs_one_error_and_calls_no_callback()
    {
        int called = 0;
        // One counter serves all four callback parameters, so a call to any of them shows.
        AdsHelper.adsAccton count = () => called++;

        AdsHelper.ShowAdWithContinue("rewardedVideo", count, count, count, count);

        Assert.Equal(0, called);
        Assert.Equal([AdsHelper.CannotShowError], _log.Of(LogType.Error));
    }

    [Fact]
    public void The_component_warns_once_on_its_first_frame()
    {
        new GameObject("ads").AddComponent<AdsHelper>();
        // Adding the component must stay silent, since the warning belongs to the first frame.
        Assert.Empty(_log.Of(LogType.Warning));

        // Two frames are run because a single one could not tell a warning given once from one
        // given on each frame.
        _engine.Step(1 / 60f);
        _engine.Step(1 / 60f);

        Assert.Equal([AdsHelper.NotSupportedWarning], _log.Of(LogType.Warning));
    }
}
