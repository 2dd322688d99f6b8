using System.Buffers.Binary;

namespace LuaBinding.Modules;

/// <summary>
/// A growing byte buffer with the protocol-buffer primitive encodings; also what a script's
/// <c>pb.buffer</c> holds.
/// </summary>
internal sealed class PbWriter
{
    private byte[] buffer = new byte[64];

    public int Length { get; private set; }

    public int Capacity => buffer.Length;

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    public byte[] ToArray() => Span.ToArray();

    public void Clear() => Length = 0;

    /// <summary>Drops everything written after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => Length = Math.Min(Length, length);

    /// <summary>Empties the buffer and gives its memory back.</summary>
    public void Release()
    {
        buffer = new byte[64];
        Length = 0;
    }

    public void Tag(int number, int wire) => Varint(((ulong)(uint)number << 3) | (uint)wire);

    public void Varint(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[Length++] = (byte)value;
    }

    public void Fixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void Fixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(Length), value);
        Length += 8;
    }

    /// <summary>A length prefix and the bytes.</summary>
    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Raw(bytes);
    }

    /// <summary>The bytes alone.</summary>
    public void Raw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>
    /// Starts a length-delimited part written in place: one byte is kept for its length, and
    /// <see cref="EndLength"/> makes room when the length needs more.
    /// </summary>
    public int BeginLength()
    {
        Ensure(1);
        Length++;
        return Length;
    }

    public void EndLength(int start)
    {
        var length = (uint)(Length - start);
        var size = 1;
        for (var rest = length >> 7; rest != 0; rest >>= 7) size++;
        if (size > 1)
        {
            Ensure(size - 1);
            buffer.AsSpan(start, (int)length).CopyTo(buffer.AsSpan(start + size - 1));
            Length += size - 1;
        }
        var at = start - 1;
        while (length >= 0x80)
        {
            buffer[at++] = (byte)(length | 0x80);
            length >>= 7;
        }
        buffer[at] = (byte)length;
    }

    /// <summary>Whether every byte from <paramref name="start"/> on is zero: the encoding of a default value.</summary>
    public bool AllZeroFrom(int start) => !buffer.AsSpan(start, Length - start).ContainsAnyExcept((byte)0);

    private void Ensure(int extra)
    {
        if (Length + extra <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + extra));
    }
}
