using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

[Collection(NetworkCollection.Name)]
public class FrameCutterTests
{
    public static TheoryData<string, string[], string[], int, int> Cases => new()
    {
        // case, chunks, payloads delivered, zero-length logs (the first of a second only), bytes left buffered
        { "one frame", ["00 00 00 03 02 41 42"], ["02 41 42"], 0, 0 },
        { "frame split after two bytes", ["00 00", "00 03 02 41 42"], ["02 41 42"], 0, 0 },
        { "type byte 0 is dropped", ["00 00 00 01 00"], [], 0, 0 },
        { "two frames in one chunk", ["00 00 00 01 07 00 00 00 02 08 09"], ["07", "08 09"], 0, 0 },
        { "incomplete payload completed later", ["00 00 00 02 05", "06"], ["05 06"], 0, 0 },
        { "four zero bytes slide to a frame", ["00 00 00 00 00 00 00 01 07"], ["07"], 1, 0 },
        { "slid window reads a type-0 payload", ["00 00 00 00 05 00 00 00 01 07"], [], 1, 0 },
        { "exactly four bytes wait silently", ["00 00 00 00"], [], 0, 4 },
        { "length alone waits for its payload", ["00 00 00 03"], [], 0, 4 },
        { "frame and a partial next one", ["00 00 00 01 07 00 00"], ["07"], 0, 2 },
        { "frame spread byte by byte", ["00", "00", "00", "02", "0A", "0B"], ["0A 0B"], 0, 0 },
        { "completed frame then a zero length", ["00 00 00 02 05", "06 00 00 00 00 00 00 00 01 07"], ["05 06", "07"], 1, 0 },
        { "zero length split across reads", ["00 00", "00 00 00 00 00 01 07 00"], ["07"], 1, 1 },
        { "long frame over three reads", ["00 00 00 05 01 02", "03", "04 05 00 00 00 01 09"], ["01 02 03 04 05", "09"], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Cuts_frames_from_chunks(string @case, string[] chunks, string[] payloads, int zeroLogs, int buffered)
    {
        _ = @case;
        using var log = new LogCapture();
        var delivered = new List<byte[]>();
        var cutter = new FrameCutter(b =>
        {
            Assert.Equal(b.getAllBytes().Length, b.Remaining); // handed on at read position 0
            delivered.Add(b.getAllBytes());
        });
        foreach (var chunk in chunks) cutter.Feed(Hex(chunk));
        Assert.Equal(payloads.Select(Hex).ToList(), delivered);
        Assert.Equal(zeroLogs, log.Errors.Count(l => l.StartsWith("messaageLen is 0  length= ")));
        Assert.Equal(buffered, cutter.Buffered);
    }

    [Fact]
    public void A_zero_length_logs_the_chunk_length_remaining_bytes_and_dumps()
    {
        using var log = new LogCapture();
        new FrameCutter(_ => { }).Feed(Hex("00 00 00 00 05 00 00 00 01 07"));
        Assert.Equal(
            ["messaageLen is 0  length= 10  RemainingBytes()6", "0,0,0,0,", "0,0,0,0,5,0,0,0,1,7,"],
            log.Errors);
    }

    [Fact]
    public void A_cutter_on_the_event_queue_queues_a_reads_frames_in_order_behind_earlier_events()
    {
        using var log = new LogCapture();
        var events = new NetworkEventQueue();
        events.Add(Protocal.Connect, null);
        var cutter = new FrameCutter(events);
        cutter.Feed(Hex("00 00 00 01 07 00 00 00 01 00 00 00 00 02 08 09 00 00"));
        cutter.Feed(Hex("00 01 0A"));
        var taken = new List<(int, string)>();
        while (events.TryTake(out var e))
            taken.Add((e.Code, e.Data is ByteBuffer b ? Convert.ToHexString(b.getAllBytes()) : ""));
        Assert.Equal([(Protocal.Connect, ""), (105, "07"), (105, "0809"), (105, "0A")], taken);
        Assert.Equal(["AddEvent 101  data size 1"], log.Lines.Where(l => l.StartsWith("AddEvent")));
    }

    [Fact]
    public void Taken_messages_keep_their_bytes_while_the_cutter_reuses_its_blocks()
    {
        // A script may keep the buffer the pump hands it. The cutter's receive blocks are written again once their
        // messages are taken or cleared, so a kept buffer must not read the block, and a message still queued must
        // hold its block: some rounds queue several blocks' worth before anything is taken.
        var events = new NetworkEventQueue();
        var cutter = new FrameCutter(events);
        var random = new Random(11);
        var kept = new List<(byte[] Sent, ByteBuffer Buffer)>();
        for (int round = 0; round < 24; round++)
        {
            var sent = new List<byte[]>();
            var stream = new List<byte>();
            int bytes = round % 4 == 0 ? 200_000 : 20_000;
            while (stream.Count < bytes)
            {
                var payload = new byte[random.Next(1, round % 3 == 0 ? 9000 : 300)];
                random.NextBytes(payload);
                payload[0] = (byte)random.Next(1, 256);
                sent.Add(payload);
                stream.AddRange([(byte)(payload.Length >> 24), (byte)(payload.Length >> 16), (byte)(payload.Length >> 8), (byte)payload.Length]);
                stream.AddRange(payload);
            }
            var chunks = stream.ToArray();
            for (int at = 0; at < chunks.Length; at += SocketClient.MAX_READ)
                cutter.Feed(chunks.AsSpan(at, Math.Min(SocketClient.MAX_READ, chunks.Length - at)));
            // Every third round takes only half and drops the rest, as a new connect does.
            int take = round % 3 == 2 ? sent.Count / 2 : sent.Count;
            for (int i = 0; i < take; i++)
            {
                Assert.True(events.TryTake(out var e));
                kept.Add((sent[i], (ByteBuffer)e.Data!));
            }
            events.Clear();
        }
        Assert.All(kept, k => Assert.Equal(k.Sent, k.Buffer.getAllBytes()));
    }

    public static TheoryData<string, Type> FailureCases => new()
    {
        { "80 00 00 00 01", typeof(InvalidDataException) },     // negative length
        { "01 00 00 01 01", typeof(FrameTooLargeException) },   // 16 MiB + 1
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Impossible_lengths_fail_after_delivering_the_frames_before_them(string bad, Type error)
    {
        // The connection clears the cutter after the failure and reads on: the next frame must not land where a
        // payload cut before the bad one still lies.
        var events = new NetworkEventQueue();
        var cutter = new FrameCutter(events);
        Assert.Throws(error, () => cutter.Feed(Hex("00 00 00 03 0B 4B 50 " + bad)));
        Assert.Equal(1, events.Count);
        cutter.Clear();
        cutter.Feed(Hex("00 00 00 03 0D 00 00"));
        Assert.Equal([Hex("0B 4B 50"), Hex("0D 00 00")], TakeAll(events));
    }

    [Fact]
    public void The_length_limit_is_configurable_and_inclusive()
    {
        var delivered = new List<byte[]>();
        var cutter = new FrameCutter(b => delivered.Add(b.getAllBytes()), maxFrameLength: 2);
        cutter.Feed(Hex("00 00 00 02 01 02"));
        Assert.Single(delivered);
        var e = Assert.Throws<FrameTooLargeException>(() => cutter.Feed(Hex("00 00 00 03 01")));
        Assert.Equal(3, e.Length);
    }

    [Theory]
    [InlineData(2048)]   // a socket read
    [InlineData(1)]
    [InlineData(70_000)] // more than a whole receive block at once
    public void Buffers_keep_their_bytes_while_later_reads_arrive(int readSize)
    {
        // Frames of mixed sizes, up to several times the cutter's receive block, taken only after the whole stream
        // was fed: a message queued early must not see the bytes of later reads.
        var random = new Random(7);
        var payloads = new List<byte[]>();
        var stream = new List<byte>();
        foreach (int size in new[] { 1, 60, 3000, 65_531, 65_532, 200_000, 5, 64 * 1024, 17 })
        {
            var payload = new byte[size];
            random.NextBytes(payload);
            payload[0] = (byte)(payloads.Count + 1);
            payloads.Add(payload);
            stream.AddRange([(byte)(size >> 24), (byte)(size >> 16), (byte)(size >> 8), (byte)size]);
            stream.AddRange(payload);
        }
        var events = new NetworkEventQueue();
        var cutter = new FrameCutter(events);
        var bytes = stream.ToArray();
        for (int at = 0; at < bytes.Length; at += readSize)
            cutter.Feed(bytes.AsSpan(at, Math.Min(readSize, bytes.Length - at)));
        Assert.Equal(payloads, TakeAll(events));
        Assert.Equal(0, cutter.Buffered);
    }

    static List<byte[]> TakeAll(NetworkEventQueue events)
    {
        var taken = new List<byte[]>();
        while (events.TryTake(out var e)) taken.Add(((ByteBuffer)e.Data!).getAllBytes());
        return taken;
    }
}
