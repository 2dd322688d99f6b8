using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Brisendal;

namespace Net.Bench;

/// <summary>
/// One mebibyte of server frames, fed in reads of <see cref="SocketClient.MAX_READ"/> bytes as the socket
/// delivers them: the cutter (frames cut, each payload wrapped in a read-mode buffer and handed on) against a
/// plain copy of the same chunks into an accumulator. Goal: within 4x of the copy.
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
    int delivered;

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
        cutter = new FrameCutter(_ => delivered++);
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
        delivered = 0;
        for (int at = 0; at < stream.Length; at += SocketClient.MAX_READ)
            cutter.Feed(stream.AsSpan(at, Math.Min(SocketClient.MAX_READ, stream.Length - at)));
        return delivered;
    }
}
