using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Brisendal;

namespace Net.Bench;

/// <summary>
/// One mebibyte of server frames, fed in reads of <see cref="SocketClient.MAX_READ"/> bytes as the socket
/// delivers them, against a plain copy of the same chunks into an accumulator. The cutter column is everything a
/// connection does with a read: frames cut and queued as events 105 on the network manager's real event queue
/// (<see cref="NetworkEventQueue.AddMessages"/>, one lock per read; a payload stays a slice of its pooled receive
/// block until the pump takes it), and the queue then emptied (one lock, and the blocks given back to the pool;
/// its cost is in this column too). Goal: within 4x of the copy. <see cref="CutterThenPump"/> adds the main
/// thread's side: every message taken as the pump takes it, copied into a buffer of its own.
/// </summary>
[MemoryDiagnoser]
public class FrameCutterBenchmarks
{
    const int StreamBytes = 1 << 20;

    [Params(64, 4096)]
    public int FrameSize;

    byte[] stream = [];
    byte[] copyTarget = [];
    FrameCutter cutter = null!;
    FrameCutter counting = null!;
    int counted;

    [GlobalSetup]
    public void Setup()
    {
        int frames = StreamBytes / (4 + FrameSize);
        stream = new byte[frames * (4 + FrameSize)];
        var random = new Random(1);
        for (int i = 0; i < frames; i++)
        {
            var frame = stream.AsSpan(i * (4 + FrameSize), 4 + FrameSize);
            BinaryPrimitives.WriteInt32BigEndian(frame, FrameSize);
            random.NextBytes(frame[4..]);
            frame[4] = 1; // message type
        }
        copyTarget = new byte[stream.Length];
        cutter = new FrameCutter(NetworkManager.sEvents); // as the connections make it
        counting = new FrameCutter((_, payloads) => counted += payloads.Length);
    }

    [Benchmark(Baseline = true)]
    public int Memcpy()
    {
        for (int at = 0; at < stream.Length; at += SocketClient.MAX_READ)
        {
            int n = Math.Min(SocketClient.MAX_READ, stream.Length - at);
            Buffer.BlockCopy(stream, at, copyTarget, at, n);
        }
        return copyTarget[^1];
    }

    [Benchmark]
    public int Cutter()
    {
        FeedStream(cutter);
        int delivered = NetworkManager.sEvents.Count;
        NetworkManager.sEvents.Clear();
        return delivered;
    }

    /// <summary>As <see cref="Cutter"/>, then every event taken one by one as the pump takes them.</summary>
    [Benchmark]
    public int CutterThenPump()
    {
        FeedStream(cutter);
        int taken = 0;
        while (NetworkManager.sEvents.TryTake(out _)) taken++;
        return taken;
    }

    /// <summary>The cutter alone: the same frames, their slices handed to a counter instead of the queue.</summary>
    [Benchmark]
    public int CutterWithoutQueue()
    {
        counted = 0;
        FeedStream(counting);
        return counted;
    }

    // The stream in reads of MAX_READ bytes, as the socket delivers it.
    void FeedStream(FrameCutter into)
    {
        for (int at = 0; at < stream.Length; at += SocketClient.MAX_READ)
            into.Feed(stream.AsSpan(at, Math.Min(SocketClient.MAX_READ, stream.Length - at)));
    }
}
