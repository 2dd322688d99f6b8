/*
 * Checks that NetworkTimer ticks when woken, and that a KcpClient driven by such a timer gets
 * messages across in both directions. The timers have a period of an hour while waits last ten
 * seconds at most, so ticks brought by the period alone would fail the tests. Constructor and
 * Dispose empty the static event queue around each test.
 */
using System.Text;
using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

[Collection(NetworkCollection.Name)]
public sealed class NetworkTimerTests : IDisposable
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    // So long that a test only passes when something other than the period brings the ticks.
    const int AnHour = 3_600_000;
    readonly LogCapture log = new();

    public NetworkTimerTests()
    {
        NetworkManager.sEvents.Clear();
        NetworkManager.isClose = false;
    }

    public void Dispose()
    {
        log.Dispose();
        NetworkManager.sEvents.Clear();
        NetworkManager.isClose = true;
    }

    [Fact]
    public void A_wake_brings_the_next_tick_and_a_failing_tick_is_logged_without_ending_the_thread()
    {
        using var ticked = new SemaphoreSlim(0);
        int ticks = 0;
        var timer = new NetworkTimer(AnHour, () =>
        {
            // Released before the throw; otherwise the failing first tick would go unnoticed and
            // the first wait would time out.
            ticked.Release();
            if (++ticks == 1) throw new InvalidOperationException("tick one fails");
        }, "test timer");
        timer.Start();
        timer.Wake();
        Assert.True(ticked.Wait(Wait), "a wake did not bring a tick");
        timer.Wake();
        Assert.True(ticked.Wait(Wait), "the timer stopped after a failing tick");
        // The second tick has been seen by now, so the timer thread is done with logging the
        // first.
        Assert.Contains("tick one fails", log.Lines);
    }

    [Fact]
    public void A_kcp_connection_carries_messages_both_ways_without_waiting_for_the_period()
    {
        // Timer and client need each other, so the callback captures a variable that is still
        // null; a tick before the assignment does nothing.
        KcpClient? client = null;
        var timer = new NetworkTimer(AnHour, () => client?.Update(), "test timer");
        client = new KcpClient(timer);
        timer.Start();
        using var peer = new KcpTestPeer();
        client.ConnectServer(peer.Endpoint.Address.ToString(), peer.Endpoint.Port);
        try
        {
            Assert.True(NetworkManager.sEvents.TryTake(out var connected));
            Assert.Equal(Protocal.Connect, connected.Code);
            client.WriteMessageNew(Encoding.UTF8.GetBytes("hi_korvale_"));
            Assert.Equal("hi_korvale_", Encoding.UTF8.GetString(peer.Received.Take(new CancellationTokenSource(Wait).Token)));
            peer.Send(Hex("00 00 00 02 03 04"));
            Assert.True(NetworkManager.sEvents.TryTake(out var e, Wait), "the echo did not arrive");
            Assert.Equal(Protocal.MessagePreByte, e.Code);
            Assert.Equal(Hex("03 04"), ((ByteBuffer)e.Data!).getAllBytes());
        }
        finally
        {
            client.Close();
            // its 102 comes from the receive thread; it must not reach the next test
            while (NetworkManager.sEvents.TryTake(out var e, Wait) && e.Code != Protocal.Exception) { }
        }
    }
}
