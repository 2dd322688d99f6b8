/*
 * Checks that a ping ends both for an address that answers and for one that cannot be probed, by
 * waiting on its task before reading the result.
 */
namespace Engine.Tests.Web;

public sealed class EchoPingTests
{
    /// <summary>
    /// Bounds the wait so that a ping that never ends fails the test instead of hanging it.
    /// </summary>
    private static void Ended(EchoPing ping) => Assert.True(ping.Echo.Wait(TimeSpan.FromSeconds(10)), "the echo did not end within 10 s");

    [Fact]
    public void Loopback_answers_with_a_round_trip_time()
    {
        var ping = new EchoPing("127.0.0.1");
        Ended(ping);
        Assert.True(ping.isDone);
        Assert.InRange(ping.time, 0, EchoPing.TimeoutMilliseconds);
        Assert.Equal("127.0.0.1", ping.ip);
        ping.DestroyPing();
        // The second call checks that destroying a ping again does not throw.
        ping.DestroyPing();
    }

    [Fact]
    public void An_address_that_cannot_be_probed_is_done_with_time_minus_one()
    {
        var ping = new EchoPing("");
        Ended(ping);
        Assert.True(ping.isDone);
        Assert.Equal(-1, ping.time);
        ping.DestroyPing();
    }
}
