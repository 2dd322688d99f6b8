/*
 * Runs KcpClient against a KCP peer on loopback, directly or through a lossy relay, and checks the
 * events it queues and the bytes that reach the peer. The event queue and the isClose flag are
 * static, so the constructor and Dispose both reset them. A test usually calls Connect, which
 * consumes the connect event, then ticks the client through StartTimer or by hand. The peer can
 * reply only after a first datagram from the client has shown it an address.
 */
using System.Buffers.Binary;
using System.Net;
using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

[Collection(NetworkCollection.Name)]
public sealed class KcpClientTests : IDisposable
{
    /// <summary>
    /// Upper limit for a blocking wait; the wait ends as soon as its item arrives.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    readonly KcpClient client = new();
    readonly LogCapture log = new();
    readonly CancellationTokenSource stop = new();
    Thread? timer;
    /// <summary>
    /// True while a 102 event is still to come from the connection. Connect sets it, and a test
    /// that takes the 102 itself must clear it, or Dispose would wait the full ten seconds for
    /// another.
    /// </summary>
    bool connected;

    public KcpClientTests()
    {
        // An event left in the static queue would be taken by Connect as its own connect event.
        NetworkManager.sEvents.Clear();
        NetworkManager.isClose = false;
    }

    public void Dispose()
    {
        // The timer thread is stopped and joined before OnRemove, so no Update from it can run
        // while the client is being removed.
        stop.Cancel();
        timer?.Join();
        client.OnRemove();
        // A closed KCP connection reports 102 from its receive thread; wait for it so it cannot reach the next test.
        if (connected) while (NetworkManager.sEvents.TryTake(out var e, Wait) && e.Code != Protocal.Exception) { }
        log.Dispose();
        NetworkManager.sEvents.Clear();
        NetworkManager.isClose = true;
    }

    /// <summary>Ticks the connection as the network manager's timer thread does.</summary>
    void StartTimer(int periodMs = 30)
    {
        // WaitOne returns false each time the period elapses, which leads to a tick, and true once
        // stop is cancelled, which ends the loop without waiting out the period.
        timer = new Thread(() =>
        {
            while (!stop.Token.WaitHandle.WaitOne(periodMs)) client.Update();
        }) { IsBackground = true, Name = "kcp test timer" };
        timer.Start();
    }

    void Connect(IPEndPoint to)
    {
        client.ConnectServer(to.Address.ToString(), to.Port);
        // Set before the assertions, so that Dispose still waits for the 102 when one of them
        // fails.
        connected = true;
        Assert.True(NetworkManager.sEvents.TryTake(out var e)); // reported at once, before any datagram
        Assert.Equal(Protocal.Connect, e.Code);
        Assert.Empty(((ByteBuffer)e.Data!).ToBytes());
        Assert.Contains("socketclient------------ connect success", log.Lines);
    }

    static NetworkEvent NextEvent()
    {
        Assert.True(NetworkManager.sEvents.TryTake(out var e, Wait), "no network event arrived");
        return e;
    }

    [Fact]
    public void A_host_name_fails_the_connect_call()
    {
        // The host must be a literal IP address. The exception comes before any event is queued,
        // and connected stays false, so Dispose has nothing to wait for.
        Assert.Throws<FormatException>(() => client.ConnectServer("localhost", 4000));
        Assert.Equal(0, NetworkManager.sEvents.Count);
    }

    /// <summary>
    /// Both cases carry the same frame: big-endian length 3, then 02 41 42. The second cuts the
    /// length field after three bytes, so the client has to keep a partial header between messages.
    /// </summary>
    public static TheoryData<string[]> FrameSplits => new()
    {
        { ["00 00 00 03 02 41 42"] },
        { ["00 00 00", "03 02 41 42"] },
    };

    [Theory]
    [MemberData(nameof(FrameSplits))]
    public void Server_frames_over_kcp_messages_queue_105(string[] messages)
    {
        using var peer = new KcpTestPeer();
        Connect(peer.Endpoint);
        StartTimer();
        client.WriteMessageNew(Hex("68 69 5F 6B 6F 72 76 61 6C 65 5F")); // the peer learns our address
        // Once this has arrived the peer has stored the sender's address; until then its Output
        // discards datagrams.
        Assert.Equal(Hex("68 69 5F 6B 6F 72 76 61 6C 65 5F"), peer.Received.Take(new CancellationTokenSource(Wait).Token));
        foreach (var m in messages) peer.Send(Hex(m));
        var e = NextEvent();
        Assert.Equal(Protocal.MessagePreByte, e.Code);
        // The event holds the three payload bytes without the length prefix.
        Assert.Equal(Hex("02 41 42"), ((ByteBuffer)e.Data!).getAllBytes());
    }

    [Fact]
    public void A_framed_send_goes_out_as_one_kcp_message_with_the_tcp_framing_and_consumes_its_buffer()
    {
        using var peer = new KcpTestPeer();
        Connect(peer.Endpoint);
        StartTimer();
        var buffer = new ByteBuffer();
        buffer.WriteInt(7);
        client.SendMessage(buffer);
        // Outgoing framing differs from incoming: a two-byte little-endian length, here 4,
        // followed by the integer 7 as four little-endian bytes.
        Assert.Equal(Hex("04 00 07 00 00 00"), peer.Received.Take(new CancellationTokenSource(Wait).Token));
        Assert.Throws<ObjectDisposedException>(() => buffer.ToBytes());
    }

    [Fact]
    public void A_message_sent_just_before_close_still_leaves()
    {
        using var peer = new KcpTestPeer();
        Connect(peer.Endpoint);
        client.Update(); // the protocol has been ticked once, as in any running game
        client.WriteMessageNew(Hex("62 79 65")); // a goodbye, with no tick between it and the close
        // No timer runs in this test, so Close itself has to push the queued message out.
        client.Close();
        Assert.Equal(Hex("62 79 65"), peer.Received.Take(new CancellationTokenSource(Wait).Token));
    }

    [Fact]
    public void Close_is_followed_by_102_once_and_the_protocol_stops()
    {
        using var peer = new KcpTestPeer();
        Connect(peer.Endpoint);
        client.ConnectServer(peer.Endpoint.Address.ToString(), peer.Endpoint.Port); // replaces the first socket
        Assert.Equal(Protocal.Connect, NextEvent().Code);
        client.Close();
        var e = NextEvent();
        Assert.Equal(Protocal.Exception, e.Code);
        connected = false; // its 102 has come
        // 102 is 0x66, written as a little-endian two-byte value.
        Assert.Equal(Hex("66 00"), ((ByteBuffer)e.Data!).ToBytes());
        Assert.Contains(log.Lines, l => l.StartsWith("----------Connection was closed by the server:>") && l.EndsWith(" Distype:>Exception  OnDisconnected "));
        client.WriteMessageNew(Hex("01"));
        client.Update(); // after the failure nothing is driven: the message never leaves
        Assert.False(peer.Received.TryTake(out _, TimeSpan.FromMilliseconds(100)));
        Assert.Equal(0, NetworkManager.sEvents.Count); // the replaced socket reported nothing
    }

    [Fact]
    public void Ten_thousand_messages_of_mixed_sizes_cross_a_lossy_relay_in_order_both_ways()
    {
        const int count = 10_000;
        // The fixed seed gives the same sizes and contents on each run with the same runtime.
        var random = new Random(9);
        var messages = new byte[count][];
        // Apart from the two fixed ends, a size is exp(u * ln 10240) for u from 0 up to 1; u = 0.5
        // gives about 101 bytes.
        for (int i = 0; i < count; i++)
        {
            // 1 byte to 10 KiB, spread evenly on a log scale, both ends included
            int size = i == 0 ? 1 : i == 1 ? 10 * 1024 : (int)Math.Round(Math.Exp(random.NextDouble() * Math.Log(10 * 1024)));
            var m = new byte[size];
            random.NextBytes(m);
            // The remainder plus one stays within 1 to 250: i = 249 gives 250 and i = 250 gives 1
            // again.
            m[0] = (byte)(i % 250 + 1); // a message type other than 0
            messages[i] = m;
        }

        using var peer = new KcpTestPeer();
        using var relay = new LossyUdpRelay(peer.Endpoint, dropRate: 0.2, reorderRate: 0.05);
        int echoed = 0;
        // Set before connecting, so that no message arrives without being echoed. It runs on the
        // peer's driver thread, and the echoes keep the order of arrival.
        peer.OnReceived = m =>
        {
            // the server answers each message with a frame: 4-byte big-endian length, then the message
            var frame = new byte[4 + m.Length];
            BinaryPrimitives.WriteInt32BigEndian(frame, m.Length);
            m.CopyTo(frame, 4);
            peer.Send(frame);
            echoed++;
        };
        Connect(relay.Endpoint);
        StartTimer();
        foreach (var m in messages) client.WriteMessageNew(m);

        // One deadline covers all the messages together; the time left shrinks with each one
        // taken.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        for (int i = 0; i < count; i++)
        {
            var left = deadline - DateTime.UtcNow;
            NetworkEvent e = default;
            // The time left is tested first because TryTake rejects a negative time-out. As
            // TryTake may then be skipped, e needs the default value above.
            Assert.True(left > TimeSpan.Zero && NetworkManager.sEvents.TryTake(out e, left),
                $"only {i} of {count} messages came back in time ({echoed} reached the server)");
            Assert.Equal(Protocal.MessagePreByte, e.Code);
            Assert.True(messages[i].AsSpan().SequenceEqual(((ByteBuffer)e.Data!).getAllBytes()), $"message {i} differs");
        }
        // The peer's driver adds a message to Received before the update that sends its echo, so
        // the last echo implies a complete collection.
        Assert.Equal(count, peer.Received.Count);
        for (int i = 0; i < count; i++) Assert.True(messages[i].AsSpan().SequenceEqual(peer.Received.Take()), $"message {i} differs at the server");
        // A drop rate of 0.2 makes the dropped count about a quarter of the forwarded one;
        // requiring more than a tenth leaves room for chance yet proves that real loss took place.
        Assert.True(relay.Dropped > relay.Forwarded / 10, $"the relay dropped only {relay.Dropped} of {relay.Dropped + relay.Forwarded}");
    }
}
