using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Brisendal;

/// <summary>
/// The binary reader/writer of every game message. Integers and string/array lengths are little-endian, floating
/// point values are big-endian in both directions, and the <c>...BE</c> readers take the big-endian fields the
/// server sends. A buffer is either write mode (appends to a growable byte sequence) or read mode (reads an array
/// from a position), fixed when it is made. Scripts see every public member, so the byte layouts are a contract
/// with the game's scripts and its server.
/// </summary>
/// <remarks>Not thread-safe: a buffer is filled by one thread and then handed over whole (through the network
/// event queue) to the main thread.</remarks>
public sealed class ByteBuffer
{
    // The byte sequence: the content is stream[0..length). Write mode: the array grows.
    byte[]? stream;
    int length;
    bool writing;
    // Read position (read mode only).
    int position;

    /// <summary>A write-mode buffer, initially empty.</summary>
    public ByteBuffer()
    {
        stream = [];
        writing = true;
    }

    /// <summary>A read-mode buffer over <paramref name="data"/> (kept as the content, not copied), or a write-mode
    /// buffer when <paramref name="data"/> is null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            stream = [];
            writing = true;
            return;
        }
        stream = data;
        length = data.Length;
    }

    // ---- writing ----

    public void WriteByte(byte v) => Append(1)[0] = v;

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Append(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Append(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Append(8), v);

    /// <summary>Appends the UTF-8 byte count as an unsigned 16-bit little-endian length, then the bytes.</summary>
    /// <exception cref="ArgumentException">the UTF-8 form is longer than 65535 bytes, which the 16-bit length cannot
    /// hold; nothing is written.</exception>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        CheckWrite();
        int n = Encoding.UTF8.GetByteCount(v);
        if (n > ushort.MaxValue)
            throw new ArgumentException(
                $"ByteBuffer.WriteString: the text is {n} UTF-8 bytes long, but its 16-bit length field holds at most 65535; split the text or send it with WriteBytes.",
                nameof(v));
        WriteShort((ushort)n);
        Encoding.UTF8.GetBytes(v, Append(n));
    }

    /// <summary>Appends the array length as a signed 32-bit little-endian count, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        CheckWrite();
        WriteInt(v.Length);
        v.CopyTo(Append(v.Length));
    }

    /// <summary>The script byte-string form of <see cref="WriteBytes"/>; the same bytes on the wire.</summary>
    public void WriteBuffer(byte[] v) => WriteBytes(v);

    // ---- reading ----

    public byte ReadByte() => Take(1)[0];

    public int readUInt8() => Take(1)[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public float readFloatBE() => ReadFloat();

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    public int readInt16BE() => BinaryPrimitives.ReadInt16BigEndian(Take(2));

    public int readInt32BE() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    /// <summary>Reads an unsigned 16-bit little-endian byte count, then that many bytes as UTF-8 (fewer when the
    /// buffer ends first).</summary>
    public string ReadString() => ReadString(ReadShort());

    /// <summary>Reads <paramref name="len"/> bytes as UTF-8, or only the bytes that remain when fewer do.</summary>
    public string ReadString(int len) => Encoding.UTF8.GetString(TakeUpTo(len, nameof(ReadString)));

    /// <summary>Reads a signed 32-bit little-endian count, then that many bytes (fewer when the buffer ends
    /// first).</summary>
    public byte[] ReadBytes() => TakeUpTo(ReadInt(), nameof(ReadBytes)).ToArray();

    /// <summary>The script byte-string form of <see cref="ReadBytes"/>.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    // ---- other operations ----

    public void resetReadPos()
    {
        CheckRead();
        position = 0;
    }

    /// <summary>Kept for scripts: writes go straight into the byte sequence, so there is nothing to flush.</summary>
    public void Flush() => CheckWrite();

    /// <summary>A copy of everything written so far; the buffer stays usable.</summary>
    public byte[] ToBytes()
    {
        CheckWrite();
        return stream.AsSpan(0, length).ToArray();
    }

    /// <summary>A copy of the whole content: everything written (write mode), or the entire array given at
    /// construction whatever the read position (read mode).</summary>
    public byte[] getAllBytes()
    {
        CheckOpen();
        return stream.AsSpan(0, length).ToArray();
    }

    /// <summary>Releases the content; every later operation fails.</summary>
    public void Close() => stream = null;

    /// <summary>The number of bytes not yet read (read mode).</summary>
    public int Remaining
    {
        get
        {
            CheckRead();
            return length - position;
        }
    }

    /// <summary>The content array and the unread part of it, [<paramref name="position"/>, <paramref name="end"/>),
    /// for a reader that reads the bytes in place and then moves the read position with <see cref="SeekRead"/>
    /// (read mode).</summary>
    internal byte[] ReadWindow(out int position, out int end)
    {
        CheckRead();
        position = this.position;
        end = length;
        return stream;
    }

    /// <summary>Moves the read position to <paramref name="position"/>, an index into the array that
    /// <see cref="ReadWindow"/> gave, within the content.</summary>
    internal void SeekRead(int position)
    {
        CheckRead();
        if (position < 0 || position > length)
            throw new ArgumentOutOfRangeException(nameof(position), position,
                $"ByteBuffer: the read position must lie within the content (0 to {length}).");
        this.position = position;
    }

    // ---- internals ----

    Span<byte> Append(int n)
    {
        CheckWrite();
        if (length + n > stream.Length)
            Array.Resize(ref stream, Math.Max(Math.Max(16, stream.Length * 2), length + n));
        var span = stream.AsSpan(length, n);
        length += n;
        return span;
    }

    ReadOnlySpan<byte> Take(int n)
    {
        CheckRead();
        if (length - position < n)
            throw new EndOfStreamException(
                $"ByteBuffer: a {n}-byte value was read at position {position}, but only {length - position} of the message's {length} bytes remain; the message is shorter than its reader expects.");
        var span = stream.AsSpan(position, n);
        position += n;
        return span;
    }

    ReadOnlySpan<byte> TakeUpTo(int n, string operation)
    {
        CheckRead();
        if (n < 0)
            throw new ArgumentOutOfRangeException(nameof(n), n,
                $"ByteBuffer.{operation}: the byte count {n} at position {position} is negative; the message is malformed.");
        return Take(Math.Min(n, length - position));
    }

    [MemberNotNull(nameof(stream))]
    void CheckOpen()
    {
        if (stream == null)
            throw new ObjectDisposedException(nameof(ByteBuffer), "ByteBuffer: the buffer was closed; make a new one.");
    }

    [MemberNotNull(nameof(stream))]
    void CheckWrite()
    {
        CheckOpen();
        if (!writing)
            throw new InvalidOperationException(
                "ByteBuffer: this buffer was made over received bytes and is read-only; write into a new ByteBuffer() instead.");
    }

    [MemberNotNull(nameof(stream))]
    void CheckRead()
    {
        CheckOpen();
        if (writing)
            throw new InvalidOperationException(
                "ByteBuffer: this buffer is being written; read from a ByteBuffer made over bytes (new ByteBuffer(bytes)) instead.");
    }
}
