/*
 * Checks the Kcp protocol class by itself, without sockets, threads or real time. Endpoint creates
 * an instance whose output goes into the list sent, and Segment builds the datagrams that the
 * tests pass to Input. The clock is the millisecond value given to Update, so time-outs are exact
 * and repeatable. Outgoing data and acknowledgements appear in sent after an Update, while
 * received messages can be read with PeekSize and Recv straight after Input.
 */
using System.Buffers.Binary;
using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

public class KcpTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty; endpoints
    /// made within one test share it.
    /// </summary>
    readonly List<byte[]> sent = [];

    /// <summary>An endpoint with the connection's settings whose datagrams are collected.</summary>
    Kcp Endpoint()
    {
        // Only the first count bytes belong to the datagram. They are copied so that a later write
        // to the array cannot change what was collected.
        var kcp = new Kcp(123, (bytes, count) => sent.Add(bytes.AsSpan(0, count).ToArray()));
        // 30 is the flush interval in milliseconds, which the clock steps below follow, and 2 is
        // the number of skipping acknowledgements that causes an early resend.
        kcp.NoDelay(1, 30, 2, 1);
        kcp.WndSize(128, 128);
        return kcp;
    }

    /// <summary>One segment: conv 123, the given fields, little-endian, then the data.</summary>
    static string Segment(byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, string data = "")
    {
        // The fields are conv at 0, cmd at 4, frg at 5, wnd at 6, ts at 8, sn at 12, una at 16 and
        // the data length at 20, 24 bytes in all. The result is hex text, so that tests can join
        // segments or cut them short.
        var header = new byte[24];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 123);
        header[4] = cmd;
        header[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(20), (uint)Hex(data).Length);
        return string.Join(' ', header.Select(b => b.ToString("X2"))) + (data.Length > 0 ? " " + data : "");
    }

    static string Message(Kcp kcp)
    {
        // A complete message must be waiting: otherwise PeekSize is -1 and creating the array
        // throws.
        var into = new byte[kcp.PeekSize()];
        Assert.Equal(into.Length, kcp.Recv(into));
        return Convert.ToHexString(into);
    }

    [Fact]
    public void A_push_segment_has_the_exact_header_bytes()
    {
        var kcp = Endpoint();
        kcp.Send(Hex("41 42"));
        kcp.Update(1000);
        // In the expected bytes, 51 is command 81, 80 00 is the window 128 and E8 03 00 00 is the
        // time 1000. The double spaces only group the fields and are reduced before parsing.
        Assert.Equal(
            Hex("7B 00 00 00  51 00 80 00  E8 03 00 00  00 00 00 00  00 00 00 00  02 00 00 00  41 42".Replace("  ", " ")),
            Assert.Single(sent));
        // Ties the Segment helper to the literal bytes just checked, so the other tests can build
        // on it.
        Assert.Equal(Segment(81, 0, 128, 1000, 0, 0, "41 42"), string.Join(' ', sent[0].Select(b => b.ToString("X2"))));
    }

    [Fact]
    public void A_received_push_is_delivered_and_acknowledged_with_the_exact_bytes()
    {
        var kcp = Endpoint();
        Assert.Equal(0, kcp.Input(Hex(Segment(81, 0, 32, 100, 0, 0, "61 62 63"))));
        Assert.Equal("616263", Message(kcp));
        kcp.Update(5000);
        // ack: sn 0 with the sender's ts 100; una 1 (next expected); our window 128
        Assert.Equal(Hex("7B 00 00 00 52 00 80 00 64 00 00 00 00 00 00 00 01 00 00 00 00 00 00 00"), Assert.Single(sent));
    }

    [Fact]
    public void A_message_above_the_mss_is_cut_into_fragments_counting_down()
    {
        var kcp = Endpoint();
        var message = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        kcp.Send(message);
        kcp.Update(7);
        Assert.Equal(3, sent.Count); // 1376 + 1376 + 248: each 1400-byte segment fills one datagram
        int at = 0;
        for (int i = 0; i < 3; i++)
        {
            var d = sent[i];
            int len = i < 2 ? 1376 : 248;
            Assert.Equal(24 + len, d.Length);
            Assert.Equal(81, d[4]);
            // frg is the number of fragments still to follow, 2, 1, 0, so the last fragment
            // carries 0.
            Assert.Equal(2 - i, d[5]);                                        // frg
            Assert.Equal((uint)i, BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(12)));  // sn
            Assert.Equal((uint)len, BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(20)));
            Assert.Equal(message.AsSpan(at, len), d.AsSpan(24));
            at += len;
        }
        // Our own fragments, fed back in reverse, reassemble only when the first arrives.
        var peer = Endpoint();
        peer.Input(sent[2]);
        peer.Input(sent[1]);
        // Fragments 1 and 2 are held, but nothing is readable while sn 0 is missing.
        Assert.Equal(-1, peer.PeekSize());
        peer.Input(sent[0]);
        Assert.Equal(3000, peer.PeekSize());
        Assert.Equal(Convert.ToHexString(message), Message(peer));
    }

    [Fact]
    public void Several_segments_of_one_datagram_are_all_taken_in_order()
    {
        var kcp = Endpoint();
        // sn 1 comes before sn 0 in the datagram; delivery follows the sequence numbers, not the
        // position.
        kcp.Input(Hex(Segment(81, 0, 128, 1, 1, 0, "02") + " " + Segment(81, 0, 128, 1, 0, 0, "01")));
        Assert.Equal("01", Message(kcp));
        Assert.Equal("02", Message(kcp));
        Assert.Equal(-1, kcp.PeekSize());
    }

    /// <summary>
    /// Each case spoils one thing. 7C in place of 7B makes the conversation 124, cutting three
    /// characters removes the last data byte while the length still says 2, and 85 lies just past
    /// the commands 81 to 84 used here.
    /// </summary>
    public static TheoryData<string, string, int> BadDatagrams => new()
    {
        { "shorter than a header", "7B 00 00 00 51", -1 },
        { "another conversation", "7C" + Segment(81, 0, 128, 0, 0, 0, "01")[2..], -1 },
        { "length past the end", Segment(81, 0, 128, 0, 0, 0, "01 02")[..^3], -2 },
        { "unknown command", Segment(85, 0, 128, 0, 0, 0), -3 },
    };

    [Theory]
    [MemberData(nameof(BadDatagrams))]
    public void Foreign_or_malformed_datagrams_are_refused(string @case, string datagram, int result)
    {
        // The name only labels the case in the test results.
        _ = @case;
        var kcp = Endpoint();
        Assert.Equal(result, kcp.Input(Hex(datagram)));
        Assert.Equal(-1, kcp.PeekSize());
    }

    [Fact]
    public void Duplicates_and_segments_outside_the_window_are_dropped_but_acknowledged_in_window()
    {
        var kcp = Endpoint();
        kcp.Input(Hex(Segment(81, 0, 128, 1, 0, 0, "0A")));
        kcp.Input(Hex(Segment(81, 0, 128, 1, 0, 0, "0A")));   // repeat: acked again, delivered once
        // After sn 0 the next expected number is 1, so the window covers 1 to 128 and 129 is the
        // first number outside it.
        kcp.Input(Hex(Segment(81, 0, 128, 1, 128 + 1, 0, "0B"))); // beyond rcv_nxt + window: not acked
        Assert.Equal("0A", Message(kcp));
        Assert.Equal(-1, kcp.PeekSize());
        kcp.Update(10);
        var acks = Assert.Single(sent);
        // Two acknowledgements of 24 bytes, both for sn 0; the segment outside the window gets
        // none.
        Assert.Equal(48, acks.Length);
    }

    [Fact]
    public void Acknowledgements_clear_the_send_buffer_selectively_and_cumulatively()
    {
        var kcp = Endpoint();
        for (int i = 0; i < 3; i++) kcp.Send([(byte)i]);
        kcp.Update(100);
        Assert.Equal(3, kcp.WaitSnd);
        kcp.Input(Hex(Segment(82, 0, 128, 100, 1, 0)));      // selective ack of sn 1
        Assert.Equal(2, kcp.WaitSnd);
        // The ack for sn 2 alone would leave segment 0 waiting; una 3 removes everything below 3.
        kcp.Input(Hex(Segment(82, 0, 128, 100, 2, 3)));      // una 3 acknowledges all
        Assert.Equal(0, kcp.WaitSnd);
    }

    [Fact]
    public void An_unacknowledged_segment_is_resent_after_its_time_out_with_a_new_timestamp()
    {
        var kcp = Endpoint();
        kcp.Send(Hex("55"));
        kcp.Update(1000);
        kcp.Update(1030);
        // The segment left at 1000 and is due again at 1200: 1180 is too early, and 1210 is the
        // first update past it.
        kcp.Update(1180);
        Assert.Single(sent);                                 // first time-out is the initial 200 ms
        kcp.Update(1210);
        Assert.Equal(2, sent.Count);
        Assert.Equal(Hex(Segment(81, 0, 128, 1210, 0, 0, "55")), sent[1]);
    }

    [Fact]
    public void Two_acknowledgements_skipping_a_segment_resend_it_before_its_time_out()
    {
        var kcp = Endpoint();
        for (int i = 0; i < 3; i++) kcp.Send([(byte)i]);
        kcp.Update(1000);
        // Removes the first transmissions, so that whatever is collected from here on is a resend.
        sent.Clear();
        kcp.Input(Hex(Segment(82, 0, 128, 1000, 1, 0)));
        kcp.Update(1030);
        Assert.Empty(sent);                                  // skipped once: not yet
        kcp.Input(Hex(Segment(82, 0, 128, 1000, 2, 0)));
        // Acks for sn 1 and sn 2 have now each skipped sn 0, reaching the limit of 2, so it leaves
        // at 1060 instead of waiting for 1200.
        kcp.Update(1060);
        Assert.Equal(Hex(Segment(81, 0, 128, 1060, 0, 0, "00")), Assert.Single(sent));
    }

    [Fact]
    public void A_zero_peer_window_holds_data_and_is_probed_and_a_probe_is_answered()
    {
        var kcp = Endpoint();
        kcp.Update(0);
        kcp.Input(Hex(Segment(84, 0, 0, 0, 0, 0)));           // the peer says its window is 0
        kcp.Send(Hex("01"));
        kcp.Update(30);
        Assert.Empty(sent);                                   // nothing may be sent into a closed window
        // The flush at 30 is the first to see the closed window, so the probe falls due at 7030.
        kcp.Update(7050);                                     // the first probe comes after 7 s
        kcp.Update(7080);
        Assert.Contains(sent, d => d.Length == 24 && d[4] == Kcp.CMD_WASK);
        sent.Clear();
        kcp.Input(Hex(Segment(83, 0, 0, 0, 0, 0)));           // the peer probes us
        kcp.Update(7110);
        // Byte 6 is the low byte of the little-endian window field. The length may exceed 24
        // because one datagram can carry several segments.
        Assert.Contains(sent, d => d.Length >= 24 && d[4] == Kcp.CMD_WINS && d[6] == 128);
    }

    [Fact]
    public void Check_tells_the_next_flush_or_the_next_resend()
    {
        var kcp = Endpoint();
        Assert.Equal(500u, kcp.Check(500));                   // never updated: now
        kcp.Update(500);
        Assert.Equal(530u, kcp.Check(500));                   // idle: the next flush, one interval on
        // Check returns a point in time, not a delay, so asking 10 ms later gives the same 530.
        Assert.Equal(530u, kcp.Check(510));
        kcp.Send(Hex("01"));
        kcp.Update(530);
        // The resend is due at 530 + 200 = 730, but the next flush at 560 comes sooner and wins.
        Assert.Equal(560u, kcp.Check(530));
        Assert.Equal(730u, kcp.Check(730));                   // resend due: now
    }

    [Fact]
    public void A_message_needing_a_whole_window_of_fragments_is_refused()
    {
        var kcp = Endpoint();
        // The fragment count must stay below the window of 128: 128 full fragments are refused
        // with -2, and 127 are accepted.
        Assert.Equal(-2, kcp.Send(new byte[1376 * 128]));
        Assert.Equal(0, kcp.Send(new byte[1376 * 127]));
        Assert.Equal(0, kcp.Send([]));
    }
}
