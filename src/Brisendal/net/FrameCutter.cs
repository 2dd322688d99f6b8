using System.Buffers.Binary;

namespace Brisendal;

/// <summary>
/// Cuts the server's byte stream into frames: a 4-byte big-endian signed payload length, then the payload, whose
/// first byte is the message type. Bytes of an incomplete frame stay buffered for the next chunk. A zero length is
/// logged and the search for a frame start slides forward one byte. Payloads whose type byte is 0 are dropped;
/// every other payload is handed on as a read-mode <see cref="ByteBuffer"/> at position 0.
/// </summary>
/// <remarks>Used by one thread at a time: the connection's single outstanding read (TCP) or the timer thread
/// (KCP).</remarks>
public sealed class FrameCutter
{
    /// <summary>The largest payload length accepted by default: 16 MiB.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    readonly Action<ByteBuffer> deliver;
    readonly int maxFrameLength;
    // What stays buffered between chunks is one of: fewer than 5 bytes that may start a frame (`tail`), or the
    // payload of a frame whose length has been read (`pending`, filled to `filled`). Either way it equals what a
    // plain accumulator would keep, without copying every byte through one.
    readonly byte[] tail = new byte[4];
    int tailCount;
    byte[]? pending;
    int filled;

    /// <param name="deliver">receives each payload whose type byte is not 0</param>
    /// <param name="maxFrameLength">a declared length above this fails with <see cref="FrameTooLargeException"/>
    /// instead of buffering without end</param>
    public FrameCutter(Action<ByteBuffer> deliver, int maxFrameLength = DefaultMaxFrameLength)
    {
        this.deliver = deliver;
        this.maxFrameLength = maxFrameLength;
    }

    /// <summary>Bytes held for an incomplete frame.</summary>
    public int Buffered => pending != null ? 4 + filled : tailCount;

    /// <summary>Appends <paramref name="chunk"/> and delivers every complete frame in order.</summary>
    /// <exception cref="FrameTooLargeException">a frame declares more than the allowed length</exception>
    /// <exception cref="InvalidDataException">a frame declares a negative length</exception>
    /// <remarks>Frames before a faulty one have been delivered; after an exception the caller decides what stays
    /// buffered (<see cref="Clear"/>).</remarks>
    public void Feed(ReadOnlySpan<byte> chunk)
    {
        var whole = chunk;
        if (pending != null)
        {
            int take = Math.Min(pending.Length - filled, chunk.Length);
            chunk[..take].CopyTo(pending.AsSpan(filled));
            filled += take;
            chunk = chunk[take..];
            if (filled < pending.Length) return;
            var payload = pending;
            pending = null;
            if (payload[0] != 0) deliver(new ByteBuffer(payload));
        }
        if (tailCount > 0)
        {
            // A frame start was split across reads: cut from the joined bytes.
            var joined = new byte[tailCount + chunk.Length];
            tail.AsSpan(0, tailCount).CopyTo(joined);
            chunk.CopyTo(joined.AsSpan(tailCount));
            tailCount = 0;
            Cut(joined, whole);
        }
        else Cut(chunk, whole);
    }

    /// <summary>Forgets every buffered byte.</summary>
    public void Clear()
    {
        tailCount = 0;
        pending = null;
    }

    // Cuts `data` (what is left of the chunk `whole`, after any buffered bytes) from its start. The complete
    // payloads share one copy of the bytes from the first of them on; each buffer reads its own part of it.
    void Cut(ReadOnlySpan<byte> data, ReadOnlySpan<byte> whole)
    {
        byte[]? block = null;
        int blockStart = 0;
        int position = 0;
        while (data.Length - position > 4)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.Slice(position, 4));
            position += 4;
            if (length == 0)
            {
                NetLog.Error("messaageLen is 0  length= " + whole.Length + "  RemainingBytes()" + (data.Length - position));
                NetLog.Error(NetLog.ByteDump(data.Slice(position - 4, 4)));
                NetLog.Error(NetLog.ByteDump(whole));
                position -= 3; // slide the search for a frame start one byte on
                continue;
            }
            if (length > maxFrameLength) throw new FrameTooLargeException(length, maxFrameLength);
            if (length < 0)
                throw new InvalidDataException(
                    $"A frame declares the negative payload length {length} (bytes {NetLog.ByteDump(data.Slice(position - 4, 4))}); the stream is out of step with the server's framing.");
            if (data.Length - position < length)
            {
                pending = GC.AllocateUninitializedArray<byte>(length);
                filled = data.Length - position;
                data[position..].CopyTo(pending);
                return;
            }
            if (data[position] != 0)
            {
                if (block == null)
                {
                    blockStart = position;
                    block = data[position..].ToArray();
                }
                deliver(new ByteBuffer(block, position - blockStart, length));
            }
            position += length;
        }
        data[position..].CopyTo(tail);
        tailCount = data.Length - position;
    }
}

/// <summary>A frame declared a payload longer than the connection accepts; the connection is ended.</summary>
public sealed class FrameTooLargeException(int length, int maxFrameLength) : Exception(
    $"A frame declares a payload of {length} bytes, more than the limit of {maxFrameLength} bytes " +
    $"(SocketClient.MaxFrameLength); the connection is closed. Raise the limit if the server really sends such frames.")
{
    public int Length { get; } = length;
}
