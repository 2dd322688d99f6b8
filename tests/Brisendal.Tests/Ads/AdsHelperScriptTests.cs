/*
 * Calls the ads front from Lua in a running host, to show that scripts get plain answers and no
 * callbacks. The constructor writes and starts a game, and Run then executes a script chunk in it.
 */
using Engine;

namespace Brisendal.Tests.Ads;

/// <summary>The ads front as game scripts see it, in a started host.</summary>
public sealed class AdsHelperScriptTests : IDisposable
{
    private readonly HostFixture _host = new();

    public AdsHelperScriptTests()
    {
        _host.WriteGame();
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// DoString returns an array with all results of the chunk; the tests need the first.
    /// </summary>
    private object? Run(string script) => _host.Lua.lua!.DoString(script)[0];

    /// <summary>
    /// In the last row "or" passes on its final operand, so one true property, or a nil at the end,
    /// would fail the comparison with false.
    /// </summary>
    [Theory]
    [InlineData("return AdsHelper.IsReady()")]
    [InlineData("return AdsHelper.IsReady('rewardedVideo')")]
    [InlineData("return AdsHelper.isSupported or AdsHelper.isShowing or AdsHelper.isInitialized")]
    public void Ads_are_never_available(string script) => Assert.Equal(false, Run(script));

    [Fact]
    public void Show_with_continue_calls_none_of_four_functions_and_logs_one_error()
    {
        // Starting the host may log errors of its own, so the test looks only at those that come
        // after this count.
        int errorsBefore = _host.Logs.Count(l => l.Type == LogType.Error);

        // Lua numbers arrive as doubles, hence 0.0 and not 0.
        Assert.Equal(0.0, Run("""
            local calls = 0
            local function f() calls = calls + 1 end
            AdsHelper.ShowAdWithContinue("rewardedVideo", f, f, f, AdsHelper.adsAccton(f))
            return calls
            """));

        var errors = _host.Logs.Where(l => l.Type == LogType.Error).Skip(errorsBefore).Select(l => l.Text);
        Assert.Equal([AdsHelper.CannotShowError], errors);
    }
}
