/*
 * Drives SocketClient against a loopback TCP server and checks the bytes on the wire, the queued
 * events and the log lines. Connect opens the connection and takes its 101 off the queue, so that
 * a test's next event is its own. The directions are framed differently: server frames carry a
 * four-byte big-endian length, WriteMessage a little-endian 16-bit one. A refused connect queues
 * 100, an orderly close by the peer 103, a reset or an overlong frame 102, and a requested close
 * nothing.
 */
using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

[Collection(NetworkCollection.Name)]
public sealed class SocketClientTests : IDisposable
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    readonly LoopbackTcpServer server = new();
    readonly SocketClient client = new();
    readonly LogCapture log = new();

    public SocketClientTests()
    {
        NetworkManager.sEvents.Clear();
        NetworkManager.isClose = false;
    }

    public void Dispose()
    {
        // The client goes before the server, so that the server's end does not meet a live
        // connection, and the queue is emptied after both.
        client.OnRemove();
        server.Dispose();
        log.Dispose();
        NetworkManager.sEvents.Clear();
        NetworkManager.isClose = true;
    }

    static NetworkEvent NextEvent()
    {
        Assert.True(NetworkManager.sEvents.TryTake(out var e, Wait), "no network event arrived");
        return e;
    }

    /// <summary>
    /// Besides connecting, pins that a 101 has an empty buffer, whereas 102 and 103 carry their
    /// code in theirs.
    /// </summary>
    void Connect()
    {
        client.ConnectServer("127.0.0.1", server.Port);
        server.Accept();
        var e = NextEvent();
        Assert.Equal(Protocal.Connect, e.Code);
        Assert.Empty(((ByteBuffer)e.Data!).ToBytes());
        Assert.Contains("socketclient------------ connect success", log.Lines);
    }

    [Fact]
    public void A_server_frame_arrives_as_event_105_over_its_payload()
    {
        Connect();
        // Three frames in one send: length 3 with 02 41 42, length 1 with a lone type byte 00, and
        // length 1 with 09. The client has to split them by their lengths, however the bytes
        // arrive.
        server.Send(Hex("00 00 00 03 02 41 42 00 00 00 01 00 00 00 00 01 09"));
        var first = NextEvent();
        Assert.Equal(Protocal.MessagePreByte, first.Code);
        var payload = (ByteBuffer)first.Data!;
        Assert.Equal(Hex("02 41 42"), payload.getAllBytes());
        // getAllBytes has not moved the read position: the next read still gives the first byte.
        Assert.Equal(2, payload.ReadByte());
        Assert.Equal(Hex("09"), ((ByteBuffer)NextEvent().Data!).getAllBytes()); // the type-0 frame between is dropped
    }

    [Fact]
    public void A_host_name_is_resolved()
    {
        client.ConnectServer("localhost", server.Port);
        server.Accept();
        Assert.Equal(Protocal.Connect, NextEvent().Code);
    }

    [Fact]
    public void A_refused_connect_queues_100()
    {
        // The port is noted before the server goes, so that the client connects to one where
        // nothing listens any more.
        int port = server.Port;
        server.Dispose();
        client.ConnectServer("127.0.0.1", port);
        var e = NextEvent();
        Assert.Equal(Protocal.ConnectFail, e.Code);
        Assert.Empty(((ByteBuffer)e.Data!).ToBytes());
        Assert.Contains("socketclient------------ connect fail ", log.Lines);
    }

    /// <summary>
    /// An empty message is not skipped: it goes out as the bare length 00 00.
    /// </summary>
    public static TheoryData<string, string> SendCases => new()
    {
        { "0A 0B 0C", "03 00 0A 0B 0C" },
        { "", "00 00" },
    };

    [Theory]
    [MemberData(nameof(SendCases))]
    public void WriteMessage_frames_with_a_little_endian_16_bit_length(string message, string wire)
    {
        Connect();
        client.WriteMessage(Hex(message));
        Assert.Equal(Hex(wire), server.Receive(Hex(wire).Length));
    }

    [Fact]
    public void Sends_keep_their_order_and_raw_sends_have_no_length()
    {
        Connect();
        var buffer = new ByteBuffer();
        // WriteShort stores the low byte first, 01 02, and SendMessage puts the length 02 00
        // before it. The raw 68 69 then stands bare between two framed messages: 4 + 2 + 3 = 9
        // bytes.
        buffer.WriteShort(0x0201);
        client.SendMessage(buffer);
        client.WriteMessageNew(Hex("68 69"));
        client.WriteMessage(Hex("07"));
        Assert.Equal(Hex("02 00 01 02 68 69 01 00 07"), server.Receive(9));
        Assert.Throws<ObjectDisposedException>(() => buffer.ToBytes()); // consumed
    }

    [Fact]
    public void A_message_too_long_for_its_length_is_logged_and_not_sent()
    {
        Connect();
        // One more than a 16-bit length can express (65535). The short message after it shows that
        // no byte of the long one was written and that the connection still works.
        client.WriteMessage(new byte[65536]);
        client.WriteMessage(Hex("05"));
        Assert.Equal(Hex("01 00 05"), server.Receive(3));
        Assert.Contains(log.Errors, l => l.Contains("65536 bytes"));
    }

    [Fact]
    public void Sending_without_a_connection_logs_and_drops_the_message()
    {
        client.WriteMessage(Hex("01"));
        client.WriteMessageNew(Hex("01"));
        var buffer = new ByteBuffer();
        // SendMessage consumes its buffer even when nothing can be sent, so a caller cannot use it
        // again to retry.
        client.SendMessage(buffer);
        Assert.Equal(2, log.Errors.Count(l => l == "client.connected----->>false   SocketClient WriteMessage"));
        Assert.Throws<ObjectDisposedException>(() => buffer.ToBytes());
    }

    [Fact]
    public void The_peer_closing_queues_103_once_with_the_code_in_its_buffer()
    {
        Connect();
        server.Drop(reset: false);
        var e = NextEvent();
        Assert.Equal(Protocal.Disconnect, e.Code);
        // 67 00 is the code itself as a little-endian 16-bit value: 0x67 = 103.
        Assert.Equal(Hex("67 00"), ((ByteBuffer)e.Data!).ToBytes());
        Assert.Contains("----------Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect  OnDisconnected ", log.Lines);
        Assert.False(NetworkManager.sEvents.TryTake(out _));
    }

    [Fact]
    public void A_reset_queues_102()
    {
        Connect();
        server.Drop(reset: true);
        var e = NextEvent();
        Assert.Equal(Protocal.Exception, e.Code);
        Assert.Equal(Hex("66 00"), ((ByteBuffer)e.Data!).ToBytes());
        Assert.Contains(log.Lines, l => l.StartsWith("----------Connection was closed by the server:>") && l.EndsWith(" Distype:>Exception  OnDisconnected "));
    }

    [Fact]
    public void A_frame_longer_than_the_limit_ends_the_connection_with_102()
    {
        Connect();
        // A good frame with 07, then the length 01 00 00 01, which is 16777217 or 2^24 + 1. The
        // good frame is still delivered, and the length alone ends the connection, without waiting
        // for that many bytes.
        server.Send(Hex("00 00 00 01 07 01 00 00 01 00"));
        Assert.Equal(Hex("07"), ((ByteBuffer)NextEvent().Data!).getAllBytes());
        var e = NextEvent();
        Assert.Equal(Protocal.Exception, e.Code);
        Assert.Contains(log.Errors, l => l.Contains("16777217 bytes"));
        Assert.Throws<EndOfStreamException>(() => server.Receive(1)); // the client has closed its side
    }

    [Fact]
    public void A_negative_length_empties_the_accumulator_and_reading_goes_on()
    {
        Connect();
        server.Send(Hex("FF FF FF FF 01"));
        // FF FF FF FF is -1 as a signed length. Waiting for the dump, which lists the bytes in
        // decimal, keeps the next frame from joining the bad chunk and being thrown away with it.
        Assert.True(WaitFor(() => log.Errors.Contains("255,255,255,255,1,")), "the bad chunk was not dumped");
        server.Send(Hex("00 00 00 01 07"));
        var e = NextEvent();
        Assert.Equal(Protocal.MessagePreByte, e.Code);
        Assert.Equal(Hex("07"), ((ByteBuffer)e.Data!).getAllBytes());
    }

    [Fact]
    public void A_requested_close_queues_nothing_and_a_new_connect_is_clean()
    {
        Connect();
        // The client closes first, so the server's drop follows a requested close. A stray 103
        // would show up in place of the 101 below or in the final count.
        client.Close();
        server.Drop(reset: false);
        client.ConnectServer("127.0.0.1", server.Port);
        server.Accept();
        Assert.Equal(Protocal.Connect, NextEvent().Code);
        server.Send(Hex("00 00 00 01 05"));
        Assert.Equal(Protocal.MessagePreByte, NextEvent().Code);
        Assert.Equal(0, NetworkManager.sEvents.Count);
    }

    /// <summary>
    /// Polls for up to ten seconds; meant for effects that show in the log and queue no event to
    /// wait for.
    /// </summary>
    static bool WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Yield();
        }
        return true;
    }
}
