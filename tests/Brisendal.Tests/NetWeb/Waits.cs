using Engine;

namespace Brisendal.Tests.NetWeb;

/// <summary>
/// Bounded waits on work that other threads finish (socket and transfer threads): the condition is checked
/// again and again for at most 10 seconds, and the failure says what never happened.
/// </summary>
internal static class Waits
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static void Until(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, Limit), $"within 10 s: {what}");

    /// <summary>Steps frames until the condition holds (checked after each frame).</summary>
    public static void StepUntil(EngineRuntime runtime, Func<bool> condition, string what, float frameTime = 1f / 60)
    {
        Assert.True(SpinWait.SpinUntil(() =>
        {
            runtime.Step(frameTime);
            return condition();
        }, Limit), $"within 10 s of frames: {what}");
    }
}
