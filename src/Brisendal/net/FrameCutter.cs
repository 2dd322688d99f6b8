using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brisendal;

/// <summary>
/// Cuts the server's byte stream into frames: a 4-byte big-endian signed payload length, then the payload, whose
/// first byte is the message type. Bytes of an incomplete frame stay buffered for the next chunk. A zero length is
/// logged and the search for a frame start slides forward one byte. Payloads whose type byte is 0 are dropped;
/// every other payload is handed on as a slice of the receive block, which the network event queue keeps as it
/// is until the main thread copies it into a read-mode <see cref="ByteBuffer"/> at position 0.
/// </summary>
/// <remarks>Used by one thread at a time: the connection's single outstanding read (TCP) or the timer thread
/// (KCP).</remarks>
public sealed class FrameCutter
{
    /// <summary>Gets the payloads cut from one chunk, in order, as slices of one receive block. The slices can be
    /// read during the call; a sink that keeps them longer takes a hold on the block
    /// (<see cref="ReceiveBlock.Retain"/>) and gives it back once it has copied them out.</summary>
    public delegate void ChunkSink(ReceiveBlock block, ReadOnlySpan<FrameSlice> payloads);

    /// <summary>The largest payload length accepted by default: 16 MiB.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    // Chunks are appended to one block, and the payloads handed on are read straight out of it until they are
    // copied at the hand-over, so a queued frame costs no allocation on the connection's thread. A block is never
    // written where a payload may still be read: bytes are only appended after `end`, and when the block is full the
    // unconsumed bytes move to another block; the full one is written again only after its last hold is given back.
    readonly ReceiveBlockPool blocks = new();

    // Receives the payloads cut from one chunk, in order, once the chunk is cut (also when it fails part-way).
    readonly ChunkSink deliverChunk;
    readonly int maxFrameLength;
    // The payloads of the chunk being cut, in `block`; reused, and emptied once they are handed on.
    FrameSlice[] cut = new FrameSlice[64];
    int cutCount;
    // Held by this cutter while it appends to it; null before the first chunk.
    ReceiveBlock? block;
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
        // A negative limit accepts no frame, as 0 does; the cut's single test of a length relies on it.
        this.maxFrameLength = Math.Max(0, maxFrameLength);
    }

    /// <param name="deliver">receives each payload whose type byte is not 0, in a buffer of its own</param>
    /// <param name="maxFrameLength">a declared length above this fails with <see cref="FrameTooLargeException"/>
    /// instead of buffering without end</param>
    public FrameCutter(Action<ByteBuffer> deliver, int maxFrameLength = DefaultMaxFrameLength)
        : this((block, payloads) =>
        {
            foreach (var payload in payloads) deliver(payload.CopyToBuffer(block.Bytes));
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
    /// <remarks>The next chunk goes after the forgotten bytes, never back to the block's start: payloads queued
    /// before a faulty frame still lie there.</remarks>
    public void Clear() => start = end;

    // Cuts every complete frame into `cut`.
    void Cut(ReadOnlySpan<byte> chunk)
    {
        var bytes = Append(chunk);
        // Reading through a reference skips the bounds checks; every read lies before `end`, within the block.
        ref byte first = ref MemoryMarshal.GetArrayDataReference(bytes);
        // Fields in locals: nothing writes them while the chunk is cut but this method (the slices go back into
        // `cut` before anything can throw, and after the loop).
        int stop = end, count = cutCount, position = start;
        uint limit = (uint)maxFrameLength;
        var slices = cut;
        while (true)
        {
            // The common frames. Nothing in this loop calls out, so the position and the length stay in registers:
            // the loop runs once per frame, and each frame's start waits for the previous frame's length.
            while (stop - position > 4 && count < slices.Length)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(
                    MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref first, position), 4));
                // One test for the rare lengths (0, negative, above the limit), one for an incomplete frame.
                if ((uint)(length - 1) >= limit || stop - position - 4 < length) break;
                position += 4;
                if (Unsafe.Add(ref first, position) != 0) slices[count++] = new FrameSlice(position, length);
                position += length;
            }
            if (stop - position <= 4) break;
            if (count == slices.Length)
            {
                Array.Resize(ref cut, count * 2);
                slices = cut;
                continue;
            }
            int rare = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(position, 4));
            if (rare == 0)
            {
                LogZeroLength(chunk, bytes.AsSpan(position, 4), stop - position - 4);
                position++; // slide the search for a frame start one byte on
                continue;
            }
            if ((uint)(rare - 1) >= limit)
            {
                start = position;
                cutCount = count;
                throw ImpossibleLength(rare, bytes.AsSpan(position, 4));
            }
            break; // the frame waits, length and all, for the rest of its payload
        }
        cutCount = count;
        start = position;
    }

    static void LogZeroLength(ReadOnlySpan<byte> chunk, ReadOnlySpan<byte> lengthBytes, int remaining)
    {
        // A flood of zero bytes would log this at every byte: repeats within a second are only counted.
        if (!NetLog.Admit(NetLogLevel.Error, "messaageLen is 0")) return;
        NetLog.Error("messaageLen is 0  length= " + chunk.Length + "  RemainingBytes()" + remaining);
        NetLog.Error(NetLog.ByteDump(lengthBytes));
        NetLog.Error(NetLog.ByteDump(chunk));
    }

    Exception ImpossibleLength(int length, ReadOnlySpan<byte> lengthBytes) => length > 0
        ? new FrameTooLargeException(length, maxFrameLength)
        : new InvalidDataException(
            $"A frame declares the negative payload length {length} (bytes {NetLog.ByteDump(lengthBytes)}); the stream is out of step with the server's framing.");

    void HandOn()
    {
        if (cutCount == 0) return;
        try
        {
            deliverChunk(block!, cut.AsSpan(0, cutCount));
        }
        finally
        {
            cutCount = 0;
        }
    }

    // Makes room for the chunk after the unconsumed bytes, copies it there and returns the block's bytes.
    byte[] Append(ReadOnlySpan<byte> chunk)
    {
        if (block == null || block.Bytes.Length - end < chunk.Length) MoveToNewBlock(chunk.Length);
        var bytes = block!.Bytes;
        chunk.CopyTo(bytes.AsSpan(end));
        end += chunk.Length;
        return bytes;
    }

    // Moves the unconsumed bytes to the start of another block with room for them and `incoming` more bytes, and
    // gives up this cutter's hold on the old block (its queued payloads still hold it).
    void MoveToNewBlock(int incoming)
    {
        var old = block;
        int kept = end - start;
        // An incomplete frame whose length is known gets a block it fits in, so a long frame is copied at most
        // once more however many reads it takes.
        int length = kept >= 4 ? BinaryPrimitives.ReadInt32BigEndian(old!.Bytes.AsSpan(start, 4)) : 0;
        int frame = length > 0 && length <= maxFrameLength ? 4 + length : 0;
        var next = blocks.Rent(Math.Max(frame, kept + incoming));
        if (old != null)
        {
            old.Bytes.AsSpan(start, kept).CopyTo(next.Bytes);
            old.Release();
        }
        block = next;
        start = 0;
        end = kept;
    }
}

/// <summary>Where one payload lies in a receive block.</summary>
public readonly record struct FrameSlice(int Offset, int Length)
{
    /// <summary>The payload copied into a read-mode buffer of its own at position 0.</summary>
    public ByteBuffer CopyToBuffer(byte[] block) => new(block.AsSpan(Offset, Length).ToArray());
}

/// <summary>A frame declared a payload longer than the connection accepts; the connection is ended.</summary>
public sealed class FrameTooLargeException(int length, int maxFrameLength) : Exception(
    $"A frame declares a payload of {length} bytes, more than the limit of {maxFrameLength} bytes " +
    $"(SocketClient.MaxFrameLength); the connection is closed. Raise the limit if the server really sends such frames.")
{
    public int Length { get; } = length;
}
