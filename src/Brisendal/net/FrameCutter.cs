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
    // The accumulator: bytes received but not yet consumed as whole frames are accumulator[0..count).
    byte[] accumulator = new byte[SocketClient.MAX_READ * 2];
    int count;

    /// <param name="deliver">receives each payload whose type byte is not 0</param>
    /// <param name="maxFrameLength">a declared length above this fails with <see cref="FrameTooLargeException"/>
    /// instead of buffering without end</param>
    public FrameCutter(Action<ByteBuffer> deliver, int maxFrameLength = DefaultMaxFrameLength)
    {
        this.deliver = deliver;
        this.maxFrameLength = maxFrameLength;
    }

    /// <summary>Bytes held for an incomplete frame.</summary>
    public int Buffered => count;

    /// <summary>Appends <paramref name="chunk"/> and delivers every complete frame in order.</summary>
    /// <exception cref="FrameTooLargeException">a frame declares more than the allowed length</exception>
    /// <exception cref="InvalidDataException">a frame declares a negative length</exception>
    /// <remarks>After an exception the accumulator is left as it was; the caller decides (<see cref="Clear"/>).
    /// Frames before the faulty one have been delivered.</remarks>
    public void Feed(ReadOnlySpan<byte> chunk)
    {
        Append(chunk);
        int position = 0;
        while (count - position > 4)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(accumulator.AsSpan(position, 4));
            position += 4;
            if (length == 0)
            {
                NetLog.Error("messaageLen is 0  length= " + chunk.Length + "  RemainingBytes()" + (count - position));
                NetLog.Error(NetLog.ByteDump(accumulator.AsSpan(position - 4, 4)));
                NetLog.Error(NetLog.ByteDump(chunk));
                position -= 3;
                continue;
            }
            if (length > maxFrameLength) throw new FrameTooLargeException(length, maxFrameLength);
            if (length < 0)
                throw new InvalidDataException(
                    $"A frame declares the negative payload length {length} (bytes {NetLog.ByteDump(accumulator.AsSpan(position - 4, 4))}); the stream is out of step with the server's framing.");
            if (count - position < length)
            {
                position -= 4;
                break;
            }
            Deliver(accumulator.AsSpan(position, length).ToArray());
            position += length;
        }
        accumulator.AsSpan(position, count - position).CopyTo(accumulator);
        count -= position;
    }

    /// <summary>Forgets every buffered byte.</summary>
    public void Clear() => count = 0;

    void Deliver(byte[] payload)
    {
        var buffer = new ByteBuffer(payload);
        if (buffer.ReadByte() == 0) return;
        buffer.resetReadPos();
        deliver(buffer);
    }

    void Append(ReadOnlySpan<byte> chunk)
    {
        if (count + chunk.Length > accumulator.Length)
            Array.Resize(ref accumulator, Math.Max(accumulator.Length * 2, count + chunk.Length));
        chunk.CopyTo(accumulator.AsSpan(count));
        count += chunk.Length;
    }
}

/// <summary>A frame declared a payload longer than the connection accepts; the connection is ended.</summary>
public sealed class FrameTooLargeException(int length, int maxFrameLength) : Exception(
    $"A frame declares a payload of {length} bytes, more than the limit of {maxFrameLength} bytes " +
    $"(SocketClient.MaxFrameLength); the connection is closed. Raise the limit if the server really sends such frames.")
{
    public int Length { get; } = length;
}
