/*
 * Exercises NetworkManager against a loopback TCP server and, in one test, a KCP peer, checking
 * which event codes land in the static queue and which bytes reach the wire. The constructor
 * selects the tcp transport, adds the manager, empties the queue and points AppConst at the
 * server's port. Tests then call the manager, accept on the server and take the resulting events
 * through NextEvent. Queue, closing flag and transport choice are static, so the tests run
 * serially and Dispose puts the transport back and empties the queue.
 */
using System.Text;
using Engine;
using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

[Collection(NetworkCollection.Name)]
public sealed class NetworkManagerTests : IDisposable
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    readonly LoopbackTcpServer server = new();
    readonly EngineRuntime engine = new();
    readonly GameObject host = new("GameManager");
    readonly NetworkManager manager;
    readonly LogCapture log = new();

    public NetworkManagerTests()
    {
        AppFacade.Reset();
        NetworkManager.setNetWay("tcp");
        manager = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network)!;
        NetworkManager.sEvents.Clear();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
    }

    public void Dispose()
    {
        // Close comes first, while manager and server still exist; the queue is emptied last, so
        // that events raised during the teardown do not reach the next test.
        manager.Close();
        EngineObject.DestroyImmediate(host);
        AppFacade.Reset();
        engine.Dispose();
        NetworkManager.setNetWay("tcp");
        server.Dispose();
        log.Dispose();
        NetworkManager.sEvents.Clear();
    }

    /// <summary>
    /// Blocks for up to ten seconds, because an event may be queued after the call that caused it
    /// has returned; a time-out fails the test.
    /// </summary>
    static NetworkEvent NextEvent()
    {
        Assert.True(NetworkManager.sEvents.TryTake(out var e, Wait), "no network event arrived");
        return e;
    }

    [Fact]
    public void SendConnect_clears_the_closing_flag_and_discards_earlier_events()
    {
        // Leaves two kinds of stale state, a queued 103 and a set closing flag, which SendConnect
        // has to clear for the asserts to hold.
        NetworkManager.AddEvent(Protocal.Disconnect, new ByteBuffer());
        manager.Close();
        Assert.True(NetworkManager.isClose);
        manager.SendConnect();
        Assert.False(NetworkManager.isClose);
        server.Accept();
        Assert.Equal(Protocal.Connect, NextEvent().Code); // the 103 queued before is gone
    }

    [Fact]
    public void Reconnect_after_close_leaves_the_closing_flag_set()
    {
        manager.Close();
        manager.Reconnect();
        server.Accept();
        Assert.Equal(Protocal.Connect, NextEvent().Code);
        Assert.True(NetworkManager.isClose);
        Assert.Contains("Reconnect--------", log.Lines);
    }

    [Fact]
    public void SendMessageStr_sends_the_text_and_terminator_without_a_length()
    {
        manager.SendConnect();
        server.Accept();
        Assert.Equal(Protocal.Connect, NextEvent().Code);
        // The raw text takes 11 bytes, terminator included, and the framed message 3: a
        // little-endian 16-bit length and its one byte. The 14 bytes read together show that
        // nothing stands between them.
        manager.SendMessageStr("hi");
        var buffer = new ByteBuffer();
        buffer.WriteByte(9);
        manager.SendMessage(buffer);
        Assert.Equal(Encoding.UTF8.GetBytes("hi_korvale_").Concat(Hex("01 00 09")), server.Receive(14));
    }

    [Fact]
    public void AddEvent_logs_every_code_but_105_with_the_queue_length()
    {
        // The queue is 1 long after the first call. onMessage queues a 105 without a log line, so
        // the last call reports 3: the size is taken after the add.
        NetworkManager.AddEvent(101, new ByteBuffer());
        NetworkManager.onMessage(new ByteBuffer(Hex("02")));
        NetworkManager.AddEvent(102, null);
        Assert.Equal(["AddEvent 101  data size 1", "AddEvent 102  data size 3"], log.Lines.Where(l => l.StartsWith("AddEvent")));
        Assert.Equal(3, NetworkManager.sEvents.Count);
    }

    [Fact]
    public void An_unknown_transport_makes_the_connection_operations_do_nothing()
    {
        NetworkManager.setNetWay("udp");
        manager.SendConnect();
        manager.SendMessage(new ByteBuffer());
        manager.SendMessageStr("x");
        manager.Close();
        Assert.Equal(0, NetworkManager.sEvents.Count);
    }

    [Fact]
    public void The_timer_thread_drives_a_kcp_connection_chosen_by_setNetWay()
    {
        using var peer = new KcpTestPeer();
        AppConst.SocketPort = peer.Endpoint.Port;
        manager.Close();
        NetworkManager.setNetWay("kcp");   // drops the registered manager's TCP connection object
        engine.Step(1f / 60);              // the first frame starts the timer thread
        manager.SendConnect();
        // Taken without a wait: over KCP the 101 is already queued when SendConnect returns.
        Assert.True(NetworkManager.sEvents.TryTake(out var connected));
        Assert.Equal(Protocal.Connect, connected.Code);
        var buffer = new ByteBuffer();
        buffer.WriteByte(9);
        manager.SendMessage(buffer);        // framed as over TCP, one KCP message
        manager.SendMessageStr("hi");        // raw, one KCP message
        Assert.Equal(Hex("01 00 09"), peer.Received.Take(new CancellationTokenSource(Wait).Token));
        Assert.Equal("hi_korvale_", Encoding.UTF8.GetString(peer.Received.Take(new CancellationTokenSource(Wait).Token)));
        // A four-byte big-endian length of 2, then the payload 03 04; the event's buffer holds the
        // payload without the length.
        peer.Send(Hex("00 00 00 02 03 04"));
        var e = NextEvent();
        Assert.Equal(Protocal.MessagePreByte, e.Code);
        Assert.Equal(Hex("03 04"), ((ByteBuffer)e.Data!).getAllBytes());
        manager.Close(); // a closed KCP connection reports 102
        Assert.Equal(Protocal.Exception, NextEvent().Code);
    }

    [Fact]
    public void Destroying_the_manager_tears_the_connection_down_and_logs()
    {
        manager.SendConnect();
        server.Accept();
        Assert.Equal(Protocal.Connect, NextEvent().Code);
        EngineObject.DestroyImmediate(manager);
        // End of stream at the server shows that destroying the manager closed the socket, without
        // a call to Close.
        Assert.Throws<EndOfStreamException>(() => server.Receive(1));
        Assert.Contains(log.Lines, l => l == "~NetworkManager was destroy");
    }
}
