/*
 * Checks GameManager's frame counter: the colour chosen for a rate, and the rate itself, which is
 * worked out from the frames counted once a second has passed.
 */
using Engine;

namespace Brisendal.Tests.Boot;

public class FrameRateTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose()
    {
        // The last rate is static, and a value left over would break the check that it is still 0
        // within the first second.
        GameManager.mLastFps = 0;
        _host.Dispose();
    }

    /// <summary>
    /// The rows sit on both sides of each border: 51 is green, 50 and 41 are yellow, 40 is red.
    /// </summary>
    [Theory]
    [InlineData(51, 0f, 1f, 0f)]
    [InlineData(50, 1f, 1f, 0f)]
    [InlineData(41, 1f, 1f, 0f)]
    [InlineData(40, 1f, 0f, 0f)]
    [InlineData(0, 1f, 0f, 0f)]
    public void Colour_by_rate(long fps, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1), GameManager.FpsColor(fps));

    [Fact]
    public void Rate_is_taken_once_a_second_has_passed()
    {
        var manager = new GameObject("m").AddComponent<GameManager>();

        manager.MeasureFrame(10_000); // first frame: the clock starts here
        // The last of these frames falls at 10,944 ms, still short of a full second.
        for (int i = 1; i < 60; i++) manager.MeasureFrame(10_000 + i * 16);
        Assert.Equal(0, GameManager.mLastFps);

        manager.MeasureFrame(11_250); // 61 frames in 1.25 s: 48.8, truncated
        Assert.Equal(48, GameManager.mLastFps);
        manager.MeasureFrame(12_250); // one frame in the next second
        Assert.Equal(1, GameManager.mLastFps);
    }

    /// <summary>
    /// A millisecond has 10,000 ticks, so this is 1234.9999 ms.
    /// </summary>
    [Fact]
    public void TickToMilliSec_truncates() => Assert.Equal(1234, GameManager.TickToMilliSec(12_349_999));
}
