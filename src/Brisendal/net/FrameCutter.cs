using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brisendal;

/// <summary>
/// Cuts the server's byte stream into frames: a 4-byte big-endian signed payload length, then the payload, whose
/// first byte is the message type. Bytes of an incomplete frame stay buffered for the next chunk. A zero length is
/// logged and the search for a frame start slides forward one byte. Payloads whose type byte is 0 are dropped;
/// every other payload is handed on as a slice of the receive block, which the network event queue keeps as it
/// is until the main thread takes it as a read-mode <see cref="ByteBuffer"/> at position 0.
/// </summary>
/// <remarks>Used by one thread at a time: the connection's single outstanding read (TCP) or the timer thread
/// (KCP).</remarks>
public sealed class FrameCutter
{
    /// <summary>Gets the payloads cut from one chunk, in order, as slices of one receive block; the block is never
    /// written again where a slice lies.</summary>
    public delegate void ChunkSink(byte[] block, ReadOnlySpan<FrameSlice> payloads);

    /// <summary>The largest payload length accepted by default: 16 MiB.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    // Chunks are appended to one block, and the buffers handed on read their payload straight out of it, so every
    // received byte is copied once and small frames cost no allocation of their own. A block is never written where
    // a buffer may read: bytes are only appended after `end`, and when the block is full the unconsumed bytes move
    // to a new block (the old one lives on as long as its buffers do).
    const int BlockSize = 64 * 1024;

    // Receives the payloads cut from one chunk, in order, once the chunk is cut (also when it fails part-way).
    readonly ChunkSink deliverChunk;
    readonly int maxFrameLength;
    // The payloads of the chunk being cut, in `block`; reused, and emptied once they are handed on.
    FrameSlice[] cut = new FrameSlice[64];
    int cutCount;
    byte[] block = [];
    // block[start..end) holds the bytes received and not yet cut: fewer than 5, or an incomplete frame.
    int start;
    int end;

    /// <summary>A cutter that queues the payloads of each chunk on <paramref name="events"/> as events
    /// <see cref="Protocal.MessagePreByte"/>, all in one append: this is where received messages leave the
    /// connection's thread for the main thread.</summary>
    /// <param name="maxFrameLength">a declared length above this fails with <see cref="FrameTooLargeException"/>
    /// instead of buffering without end</param>
    public FrameCutter(NetworkEventQueue events, int maxFrameLength = DefaultMaxFrameLength)
        : this(events.AddMessages, maxFrameLength)
    {
    }

    /// <param name="deliverChunk">receives the payloads of each chunk whose type byte is not 0</param>
    /// <param name="maxFrameLength">a declared length above this fails with <see cref="FrameTooLargeException"/>
    /// instead of buffering without end</param>
    public FrameCutter(ChunkSink deliverChunk, int maxFrameLength = DefaultMaxFrameLength)
    {
        this.deliverChunk = deliverChunk;
        this.maxFrameLength = maxFrameLength;
    }

    /// <param name="deliver">receives each payload whose type byte is not 0</param>
    /// <param name="maxFrameLength">a declared length above this fails with <see cref="FrameTooLargeException"/>
    /// instead of buffering without end</param>
    public FrameCutter(Action<ByteBuffer> deliver, int maxFrameLength = DefaultMaxFrameLength)
        : this((block, payloads) =>
        {
            foreach (var payload in payloads) deliver(payload.ToBuffer(block));
        }, maxFrameLength)
    {
    }

    /// <summary>Bytes held for an incomplete frame.</summary>
    public int Buffered => end - start;

    /// <summary>Appends <paramref name="chunk"/> and delivers every complete frame in order.</summary>
    /// <exception cref="FrameTooLargeException">a frame declares more than the allowed length</exception>
    /// <exception cref="InvalidDataException">a frame declares a negative length</exception>
    /// <remarks>Frames before a faulty one have been delivered; after an exception the caller decides what stays
    /// buffered (<see cref="Clear"/>).</remarks>
    public void Feed(ReadOnlySpan<byte> chunk)
    {
        try
        {
            Cut(chunk);
        }
        finally
        {
            HandOn();
        }
    }

    /// <summary>Forgets every buffered byte.</summary>
    /// <remarks>The next chunk goes after the forgotten bytes, never back to the block's start: buffers handed on
    /// before a faulty frame still read their payloads there.</remarks>
    public void Clear() => start = end;

    // Cuts every complete frame into `cut`.
    void Cut(ReadOnlySpan<byte> chunk)
    {
        Append(chunk);
        var bytes = block;
        // The loop runs once per frame; reading the length through a reference skips four bounds checks a frame.
        // It stays inside the block: more than 4 bytes remain before `end`, and `end` is within the block.
        ref byte first = ref MemoryMarshal.GetArrayDataReference(bytes);
        // Fields the loop reads every frame, held in locals (nothing in the loop changes them but the slices,
        // which go back into `cut` before anything can throw and after the loop).
        int stop = end, limit = maxFrameLength, count = cutCount;
        var slices = cut;
        int position = start;
        while (stop - position > 4)
        {
            int length = Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref first, position));
            if (BitConverter.IsLittleEndian) length = BinaryPrimitives.ReverseEndianness(length);
            position += 4;
            if (length == 0)
            {
                // A flood of zero bytes would log this at every byte: repeats within a second are only counted.
                if (NetLog.Admit(NetLogLevel.Error, "messaageLen is 0"))
                {
                    NetLog.Error("messaageLen is 0  length= " + chunk.Length + "  RemainingBytes()" + (stop - position));
                    NetLog.Error(NetLog.ByteDump(bytes.AsSpan(position - 4, 4)));
                    NetLog.Error(NetLog.ByteDump(chunk));
                }
                position -= 3; // slide the search for a frame start one byte on
                continue;
            }
            if (length > limit)
            {
                start = position - 4;
                cutCount = count;
                throw new FrameTooLargeException(length, limit);
            }
            if (length < 0)
            {
                start = position - 4;
                cutCount = count;
                throw new InvalidDataException(
                    $"A frame declares the negative payload length {length} (bytes {NetLog.ByteDump(bytes.AsSpan(position - 4, 4))}); the stream is out of step with the server's framing.");
            }
            if (stop - position < length)
            {
                position -= 4; // the frame waits, length and all, for the rest of its payload
                break;
            }
            if (Unsafe.Add(ref first, position) != 0)
            {
                if (count == slices.Length)
                {
                    Array.Resize(ref cut, count * 2);
                    slices = cut;
                }
                slices[count++] = new FrameSlice(position, length);
            }
            position += length;
        }
        cutCount = count;
        start = position;
    }

    void HandOn()
    {
        if (cutCount == 0) return;
        try
        {
            deliverChunk(block, cut.AsSpan(0, cutCount));
        }
        finally
        {
            cutCount = 0;
        }
    }

    // Makes room for the chunk after the unconsumed bytes and copies it there.
    void Append(ReadOnlySpan<byte> chunk)
    {
        if (block.Length - end < chunk.Length)
        {
            int kept = end - start;
            // An incomplete frame whose length is known gets a block it fits in, so a long frame is copied at most
            // once more however many reads it takes.
            int length = kept >= 4 ? BinaryPrimitives.ReadInt32BigEndian(block.AsSpan(start, 4)) : 0;
            int frame = length > 0 && length <= maxFrameLength ? 4 + length : 0;
            var next = GC.AllocateUninitializedArray<byte>(Math.Max(BlockSize, Math.Max(frame, kept + chunk.Length)));
            block.AsSpan(start, kept).CopyTo(next);
            block = next;
            start = 0;
            end = kept;
        }
        chunk.CopyTo(block.AsSpan(end));
        end += chunk.Length;
    }
}

/// <summary>Where one payload lies in a receive block.</summary>
public readonly record struct FrameSlice(int Offset, int Length)
{
    /// <summary>The payload as a read-mode buffer at position 0, reading the block in place.</summary>
    public ByteBuffer ToBuffer(byte[] block) => new(block, Offset, Length);
}

/// <summary>A frame declared a payload longer than the connection accepts; the connection is ended.</summary>
public sealed class FrameTooLargeException(int length, int maxFrameLength) : Exception(
    $"A frame declares a payload of {length} bytes, more than the limit of {maxFrameLength} bytes " +
    $"(SocketClient.MaxFrameLength); the connection is closed. Raise the limit if the server really sends such frames.")
{
    public int Length { get; } = length;
}
