using System.Buffers.Binary;

namespace Brisendal;

/// <summary>
/// The KCP protocol: reliable, ordered messages over unreliable datagrams, with selective and cumulative
/// acknowledgement, RTT-based retransmission time-outs, fast resend, window probing and fragmentation of messages
/// larger than one segment. Every segment starts with a 24-byte little-endian header
/// (conv u32, cmd u8, frg u8, wnd u16, ts u32, sn u32, una u32, len u32) followed by <c>len</c> data bytes; several
/// segments may share one datagram. The byte layout and the timer rules follow the protocol's published design,
/// so this endpoint talks to any other KCP endpoint.
/// </summary>
/// <remarks>Not thread-safe: the owner holds one lock around every call.</remarks>
public sealed class Kcp
{
    public const int OVERHEAD = 24;
    public const byte CMD_PUSH = 81;  // data
    public const byte CMD_ACK = 82;   // acknowledgement of one segment
    public const byte CMD_WASK = 83;  // window probe: asks the peer for its window
    public const byte CMD_WINS = 84;  // window size: tells the peer our window
    public const int RTO_NDL = 30;    // minimum retransmission time-out in no-delay mode
    public const int RTO_MIN = 100;
    public const int RTO_DEF = 200;
    public const int RTO_MAX = 60000;
    public const int WND_SND = 32;
    public const int WND_RCV = 128;   // also the most fragments one message may have (minus one)
    public const int MTU_DEF = 1400;
    /// <summary>The longest message <see cref="Send"/> takes: as many full segments as a receive window can
    /// reassemble.</summary>
    public const int MaxMessageLength = (WND_RCV - 1) * (MTU_DEF - OVERHEAD);
    public const int INTERVAL = 100;
    const int ASK_SEND = 1;           // a window probe must be sent
    const int ASK_TELL = 2;           // our window must be told
    const int DEADLINK = 20;
    const int THRESH_INIT = 2;
    const int THRESH_MIN = 2;
    const int PROBE_INIT = 7000;
    const int PROBE_LIMIT = 120000;
    const int FASTACK_LIMIT = 5;

    sealed class Segment(int size)
    {
        public uint conv, ts, sn, una, resendts, rto, fastack, xmit;
        public byte cmd, frg;
        public ushort wnd;
        public readonly byte[] data = new byte[size];

        public int Encode(byte[] into, int at)
        {
            var span = into.AsSpan(at);
            BinaryPrimitives.WriteUInt32LittleEndian(span, conv);
            span[4] = cmd;
            span[5] = frg;
            BinaryPrimitives.WriteUInt16LittleEndian(span[6..], wnd);
            BinaryPrimitives.WriteUInt32LittleEndian(span[8..], ts);
            BinaryPrimitives.WriteUInt32LittleEndian(span[12..], sn);
            BinaryPrimitives.WriteUInt32LittleEndian(span[16..], una);
            BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)data.Length);
            data.CopyTo(span[OVERHEAD..]);
            return at + OVERHEAD + data.Length;
        }
    }

    readonly uint conv;
    readonly Action<byte[], int> output;
    int mtu = MTU_DEF;
    int mss = MTU_DEF - OVERHEAD;
    byte[] buffer = new byte[(MTU_DEF + OVERHEAD) * 3];

    uint snd_una, snd_nxt, rcv_nxt;
    uint ssthresh = THRESH_INIT;
    int rx_rttval, rx_srtt, rx_rto = RTO_DEF, rx_minrto = RTO_MIN;
    uint snd_wnd = WND_SND, rcv_wnd = WND_RCV, rmt_wnd = WND_RCV, cwnd, probe;
    uint current, interval = INTERVAL, ts_flush = INTERVAL;
    uint nodelay, ts_probe, probe_wait, incr;
    uint dead_link = DEADLINK;
    bool updated;
    int fastresend, fastlimit = FASTACK_LIMIT;
    bool nocwnd;

    readonly Queue<Segment> snd_queue = new();
    readonly LinkedList<Segment> snd_buf = new();
    readonly LinkedList<Segment> rcv_queue = new();
    readonly LinkedList<Segment> rcv_buf = new();
    readonly List<(uint sn, uint ts)> acklist = [];

    /// <param name="conv">conversation id; both ends must use the same</param>
    /// <param name="output">sends the first <c>count</c> bytes of the array as one datagram; the array is reused
    /// after the call returns</param>
    public Kcp(uint conv, Action<byte[], int> output)
    {
        this.conv = conv;
        this.output = output;
    }

    /// <summary>-1 once a segment was sent <c>DEADLINK</c> times without an acknowledgement, else 0.</summary>
    public int State { get; private set; }

    /// <summary>Segments waiting to be sent or acknowledged.</summary>
    public int WaitSnd => snd_buf.Count + snd_queue.Count;

    /// <summary>Queues one message, cut into as many segments as the MSS needs (an empty message is one empty
    /// segment). Returns 0, or -2 when the message needs more fragments than a receive window can reassemble.</summary>
    public int Send(ReadOnlySpan<byte> message)
    {
        int count = message.Length <= mss ? 1 : (message.Length + mss - 1) / mss;
        if (count >= WND_RCV) return -2;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(message.Length, mss);
            var seg = new Segment(size) { frg = (byte)(count - i - 1) };
            message[..size].CopyTo(seg.data);
            message = message[size..];
            snd_queue.Enqueue(seg);
        }
        return 0;
    }

    /// <summary>The size of the next complete message, or -1 when none is complete.</summary>
    public int PeekSize()
    {
        var first = rcv_queue.First;
        if (first == null) return -1;
        if (first.Value.frg == 0) return first.Value.data.Length;
        if (rcv_queue.Count < first.Value.frg + 1) return -1;
        int length = 0;
        foreach (var seg in rcv_queue)
        {
            length += seg.data.Length;
            if (seg.frg == 0) break;
        }
        return length;
    }

    /// <summary>Takes the next complete message into <paramref name="into"/>. Returns its length, -1 when none
    /// is waiting, -2 when none is complete, -3 when <paramref name="into"/> is too small.</summary>
    public int Recv(Span<byte> into)
    {
        if (rcv_queue.Count == 0) return -1;
        int size = PeekSize();
        if (size < 0) return -2;
        if (size > into.Length) return -3;
        bool recover = rcv_queue.Count >= rcv_wnd;
        int length = 0;
        while (rcv_queue.First is { } node)
        {
            var seg = node.Value;
            seg.data.CopyTo(into[length..]);
            length += seg.data.Length;
            rcv_queue.RemoveFirst();
            if (seg.frg == 0) break;
        }
        MoveReadySegments();
        // The window was full and now has room: tell the peer at once rather than wait for its probe.
        if (rcv_queue.Count < rcv_wnd && recover) probe |= ASK_TELL;
        return length;
    }

    /// <summary>Feeds one datagram received at <paramref name="now"/> (the clock of <see cref="Update"/>): the
    /// round-trip samples of its acknowledgements are taken against that time instead of the last update's, so a
    /// caller that updates only when there is work still measures round trips as one updating every millisecond.
    /// </summary>
    public int Input(ReadOnlySpan<byte> data, uint now)
    {
        current = now;
        return Input(data);
    }

    /// <summary>Feeds one received datagram. Returns 0, or a negative value for a datagram that is not ours or
    /// is malformed (segments before the bad one have been taken).</summary>
    public int Input(ReadOnlySpan<byte> data)
    {
        uint prev_una = snd_una;
        uint maxack = 0;
        bool acked = false;
        if (data.Length < OVERHEAD) return -1;
        while (data.Length >= OVERHEAD)
        {
            uint segConv = BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (segConv != conv) return -1;
            byte cmd = data[4];
            byte frg = data[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            data = data[OVERHEAD..];
            if (data.Length < len) return -2;
            if (cmd is < CMD_PUSH or > CMD_WINS) return -3;

            rmt_wnd = wnd;
            ParseUna(una);
            ShrinkBuf();
            switch (cmd)
            {
                case CMD_ACK:
                    if (Diff(current, ts) >= 0) UpdateAck(Diff(current, ts));
                    ParseAck(sn);
                    ShrinkBuf();
                    if (!acked || Diff(sn, maxack) > 0) maxack = sn;
                    acked = true;
                    break;
                case CMD_PUSH:
                    if (Diff(sn, rcv_nxt + rcv_wnd) < 0)
                    {
                        acklist.Add((sn, ts));
                        if (Diff(sn, rcv_nxt) >= 0)
                        {
                            var seg = new Segment((int)len) { conv = segConv, cmd = cmd, frg = frg, wnd = wnd, ts = ts, sn = sn, una = una };
                            data[..(int)len].CopyTo(seg.data);
                            ParseData(seg);
                        }
                    }
                    break;
                case CMD_WASK:
                    probe |= ASK_TELL;
                    break;
            }
            data = data[(int)len..];
        }
        if (acked) ParseFastAck(maxack);
        if (Diff(snd_una, prev_una) > 0 && cwnd < rmt_wnd) GrowCongestionWindow();
        return 0;
    }

    /// <summary>Drives the protocol: call it repeatedly (every 10 to 100 ms) with the current time in
    /// milliseconds; it flushes acknowledgements, new and retransmitted segments every <c>interval</c>.</summary>
    public void Update(uint current)
    {
        this.current = current;
        if (!updated)
        {
            updated = true;
            ts_flush = current;
        }
        int slap = Diff(current, ts_flush);
        if (slap is >= 10000 or < -10000)
        {
            ts_flush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            ts_flush += interval;
            if (Diff(current, ts_flush) >= 0) ts_flush = current + interval;
            Flush();
        }
    }

    /// <summary>When <see cref="Update"/> is next needed, given no <see cref="Input(ReadOnlySpan{byte})"/> or <see cref="Send"/>
    /// in between: the earlier of the next flush and the next retransmission.</summary>
    public uint Check(uint current)
    {
        if (!updated) return current;
        uint flushAt = ts_flush;
        if (Diff(current, flushAt) is >= 10000 or < -10000) flushAt = current;
        if (Diff(current, flushAt) >= 0) return current;
        int tmFlush = Diff(flushAt, current);
        int tmPacket = int.MaxValue;
        foreach (var seg in snd_buf)
        {
            int diff = Diff(seg.resendts, current);
            if (diff <= 0) return current;
            if (diff < tmPacket) tmPacket = diff;
        }
        uint minimal = (uint)Math.Min(tmPacket, tmFlush);
        if (minimal >= interval) minimal = interval;
        return current + minimal;
    }

    /// <summary>Sets the largest datagram; the segment data size is 24 bytes less. Returns -1 when too small.</summary>
    public int SetMtu(int mtu)
    {
        if (mtu < 50) return -1;
        this.mtu = mtu;
        mss = mtu - OVERHEAD;
        buffer = new byte[(mtu + OVERHEAD) * 3];
        return 0;
    }

    /// <param name="nodelay">1: minimum RTO 30 ms and gentler back-off; 0: normal</param>
    /// <param name="interval">flush interval in ms (10 to 5000)</param>
    /// <param name="resend">fast resend after this many acknowledgements skipping a segment; 0: off</param>
    /// <param name="nc">1: no congestion control</param>
    public void NoDelay(int nodelay, int interval, int resend, int nc)
    {
        if (nodelay >= 0)
        {
            this.nodelay = (uint)nodelay;
            rx_minrto = nodelay != 0 ? RTO_NDL : RTO_MIN;
        }
        if (interval >= 0) this.interval = (uint)Math.Clamp(interval, 10, 5000);
        if (resend >= 0) fastresend = resend;
        if (nc >= 0) nocwnd = nc != 0;
    }

    /// <summary>Sets the send and receive windows in segments (0 keeps one); the receive window is at least
    /// <see cref="WND_RCV"/> so that the largest message can be reassembled.</summary>
    public void WndSize(int sndwnd, int rcvwnd)
    {
        if (sndwnd > 0) snd_wnd = (uint)sndwnd;
        if (rcvwnd > 0) rcv_wnd = (uint)Math.Max(rcvwnd, WND_RCV);
    }

    // ---- internals ----

    static int Diff(uint later, uint earlier) => (int)(later - earlier);

    void UpdateAck(int rtt)
    {
        if (rx_srtt == 0)
        {
            rx_srtt = rtt;
            rx_rttval = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - rx_srtt);
            rx_rttval = (3 * rx_rttval + delta) / 4;
            rx_srtt = Math.Max(1, (7 * rx_srtt + rtt) / 8);
        }
        int rto = rx_srtt + Math.Max((int)interval, 4 * rx_rttval);
        rx_rto = Math.Clamp(rto, rx_minrto, RTO_MAX);
    }

    void ShrinkBuf() => snd_una = snd_buf.First?.Value.sn ?? snd_nxt;

    void ParseAck(uint sn)
    {
        if (Diff(sn, snd_una) < 0 || Diff(sn, snd_nxt) >= 0) return;
        for (var node = snd_buf.First; node != null; node = node.Next)
        {
            if (sn == node.Value.sn)
            {
                snd_buf.Remove(node);
                break;
            }
            if (Diff(sn, node.Value.sn) < 0) break;
        }
    }

    void ParseUna(uint una)
    {
        while (snd_buf.First is { } node && Diff(una, node.Value.sn) > 0) snd_buf.RemoveFirst();
    }

    // Every unacknowledged segment older than the newest acknowledged one was skipped once more.
    void ParseFastAck(uint sn)
    {
        if (Diff(sn, snd_una) < 0 || Diff(sn, snd_nxt) >= 0) return;
        foreach (var seg in snd_buf)
        {
            if (Diff(sn, seg.sn) < 0) break;
            if (sn != seg.sn) seg.fastack++;
        }
    }

    void ParseData(Segment seg)
    {
        uint sn = seg.sn;
        if (Diff(sn, rcv_nxt + rcv_wnd) >= 0 || Diff(sn, rcv_nxt) < 0) return;
        var node = rcv_buf.Last;
        for (; node != null; node = node.Previous)
        {
            if (node.Value.sn == sn) return; // a repeat
            if (Diff(sn, node.Value.sn) > 0) break;
        }
        if (node == null) rcv_buf.AddFirst(seg);
        else rcv_buf.AddAfter(node, seg);
        MoveReadySegments();
    }

    // Moves the in-order segments at the head of the receive buffer to the receive queue, as far as the window allows.
    void MoveReadySegments()
    {
        while (rcv_buf.First is { } node && node.Value.sn == rcv_nxt && rcv_queue.Count < rcv_wnd)
        {
            rcv_buf.RemoveFirst();
            rcv_queue.AddLast(node);
            rcv_nxt++;
        }
    }

    void GrowCongestionWindow()
    {
        uint segSize = (uint)mss;
        if (cwnd < ssthresh)
        {
            cwnd++;
            incr += segSize;
        }
        else
        {
            if (incr < segSize) incr = segSize;
            incr += segSize * segSize / incr + segSize / 16;
            if ((cwnd + 1) * segSize <= incr) cwnd = (incr + segSize - 1) / segSize;
        }
        if (cwnd > rmt_wnd)
        {
            cwnd = rmt_wnd;
            incr = rmt_wnd * segSize;
        }
    }

    ushort WndUnused() => (ushort)(rcv_queue.Count < rcv_wnd ? rcv_wnd - rcv_queue.Count : 0);

    /// <summary>Sends what is due now: acknowledgements, window probes, and the segments the window lets out.
    /// <see cref="Update"/> calls it every <c>interval</c>; call it directly only to let queued messages leave before
    /// the connection ends.</summary>
    public void Flush()
    {
        if (!updated) return;
        var control = new Segment(0) { conv = conv, cmd = CMD_ACK, wnd = WndUnused(), una = rcv_nxt };
        int at = 0;

        foreach (var (sn, ts) in acklist)
        {
            at = MakeRoom(at, OVERHEAD);
            control.sn = sn;
            control.ts = ts;
            at = control.Encode(buffer, at);
        }
        acklist.Clear();

        // The peer's window is 0: probe it, backing off from 7 s up to 120 s.
        if (rmt_wnd == 0)
        {
            if (probe_wait == 0)
            {
                probe_wait = PROBE_INIT;
                ts_probe = current + probe_wait;
            }
            else if (Diff(current, ts_probe) >= 0)
            {
                if (probe_wait < PROBE_INIT) probe_wait = PROBE_INIT;
                probe_wait = Math.Min(probe_wait + probe_wait / 2, PROBE_LIMIT);
                ts_probe = current + probe_wait;
                probe |= ASK_SEND;
            }
        }
        else
        {
            ts_probe = 0;
            probe_wait = 0;
        }
        control.sn = 0;
        control.ts = 0;
        if ((probe & ASK_SEND) != 0)
        {
            control.cmd = CMD_WASK;
            at = control.Encode(buffer, MakeRoom(at, OVERHEAD));
        }
        if ((probe & ASK_TELL) != 0)
        {
            control.cmd = CMD_WINS;
            at = control.Encode(buffer, MakeRoom(at, OVERHEAD));
        }
        probe = 0;

        uint window = Math.Min(snd_wnd, rmt_wnd);
        if (!nocwnd) window = Math.Min(cwnd, window);
        while (Diff(snd_nxt, snd_una + window) < 0 && snd_queue.TryDequeue(out var seg))
        {
            seg.conv = conv;
            seg.cmd = CMD_PUSH;
            seg.ts = current;
            seg.sn = snd_nxt++;
            seg.una = rcv_nxt;
            seg.resendts = current;
            seg.rto = (uint)rx_rto;
            seg.fastack = 0;
            seg.xmit = 0;
            snd_buf.AddLast(seg);
        }

        uint resent = fastresend > 0 ? (uint)fastresend : uint.MaxValue;
        uint rtomin = nodelay == 0 ? (uint)(rx_rto >> 3) : 0;
        bool lost = false, change = false;
        foreach (var seg in snd_buf)
        {
            bool needSend = false;
            if (seg.xmit == 0)
            {
                needSend = true;
                seg.xmit++;
                seg.rto = (uint)rx_rto;
                seg.resendts = current + seg.rto + rtomin;
            }
            else if (Diff(current, seg.resendts) >= 0)
            {
                needSend = true;
                seg.xmit++;
                if (nodelay == 0) seg.rto += Math.Max(seg.rto, (uint)rx_rto);
                else seg.rto += (nodelay < 2 ? seg.rto : (uint)rx_rto) / 2;
                seg.resendts = current + seg.rto;
                lost = true;
            }
            else if (seg.fastack >= resent && (seg.xmit <= fastlimit || fastlimit <= 0))
            {
                needSend = true;
                seg.xmit++;
                seg.fastack = 0;
                seg.resendts = current + seg.rto;
                change = true;
            }
            if (!needSend) continue;
            seg.ts = current;
            seg.wnd = control.wnd;
            seg.una = rcv_nxt;
            at = seg.Encode(buffer, MakeRoom(at, OVERHEAD + seg.data.Length));
            if (seg.xmit >= dead_link) State = -1;
        }
        if (at > 0) output(buffer, at);

        if (change)
        {
            uint inflight = snd_nxt - snd_una;
            ssthresh = Math.Max(inflight / 2, THRESH_MIN);
            cwnd = ssthresh + resent;
            incr = cwnd * (uint)mss;
        }
        if (lost)
        {
            ssthresh = Math.Max(cwnd / 2, THRESH_MIN);
            cwnd = 1;
            incr = (uint)mss;
        }
        if (cwnd < 1)
        {
            cwnd = 1;
            incr = (uint)mss;
        }
    }

    // Sends what the datagram buffer holds when `need` more bytes would not fit in one MTU; returns the write offset.
    int MakeRoom(int at, int need)
    {
        if (at + need <= mtu) return at;
        output(buffer, at);
        return 0;
    }
}
