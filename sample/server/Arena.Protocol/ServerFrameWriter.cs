using System.Buffers.Binary;
using System.Text;

namespace Arena;

/// <summary>
/// Builds one server-to-client frame: a 4-byte big-endian payload length, then the payload (type byte first).
/// The field writers follow the client's message schemas: "number" is int16, "float" is a single, "string" an
/// int16 length and UTF-8, "array" an int16 count; everything big-endian.
/// </summary>
public sealed class ServerFrameWriter
{
    byte[] buffer = new byte[256];
    int length;

    public ServerFrameWriter Begin(byte type)
    {
        length = 4;
        return Byte(type);
    }

    public ServerFrameWriter Byte(byte v)
    {
        Room(1)[0] = v;
        return this;
    }

    public ServerFrameWriter Number(int v)
    {
        BinaryPrimitives.WriteInt16BigEndian(Room(2), checked((short)v));
        return this;
    }

    public ServerFrameWriter Float(float v)
    {
        BinaryPrimitives.WriteSingleBigEndian(Room(4), v);
        return this;
    }

    /// <summary>A "magicNumber" field in its 32-bit form (tag 3).</summary>
    public ServerFrameWriter MagicInt(int v)
    {
        Room(1)[0] = 3;
        BinaryPrimitives.WriteInt32BigEndian(Room(4), v);
        return this;
    }

    public ServerFrameWriter String(string v)
    {
        int n = Encoding.UTF8.GetByteCount(v);
        Number(n);
        Encoding.UTF8.GetBytes(v, Room(n));
        return this;
    }

    /// <summary>The element count of an "array" field; the caller writes the elements next.</summary>
    public ServerFrameWriter Count(int n) => Number(n);

    /// <summary>A body the client reads with <c>ByteBuffer.ReadBytes</c>: int32 little-endian length, then bytes.</summary>
    public ServerFrameWriter Bytes(ReadOnlySpan<byte> v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Room(4), v.Length);
        v.CopyTo(Room(v.Length));
        return this;
    }

    /// <summary>The finished frame, length field filled in.</summary>
    public byte[] ToFrame()
    {
        BinaryPrimitives.WriteInt32BigEndian(buffer, length - 4);
        return buffer.AsSpan(0, length).ToArray();
    }

    Span<byte> Room(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var room = buffer.AsSpan(length, n);
        length += n;
        return room;
    }
}
