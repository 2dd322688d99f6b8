namespace Brisendal.Tests.Assets;

public static class HostSteps
{
    /// <summary>
    /// Steps frames until the condition holds, for work that ends on another thread (a web transfer) and lands
    /// in a later frame; gives up after 10 seconds, naming what did not come.
    /// </summary>
    public static void StepUntil(this HostFixture host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            host.Step();
            Thread.Yield();
        }
    }
}
