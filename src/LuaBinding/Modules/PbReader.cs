using System.Buffers.Binary;

namespace LuaBinding.Modules;

/// <summary>
/// Reads the wire format from a span. Positions are offsets into the whole span, so errors name the byte where
/// the input went wrong; <see cref="End"/> bounds the part being read (a nested message or packed list).
/// </summary>
internal ref struct PbReader(ReadOnlySpan<byte> data, string caller, string? typeName = null)
{
    public const int WireVarint = 0, WireFixed64 = 1, WireLength = 2, WireStartGroup = 3, WireEndGroup = 4, WireFixed32 = 5;

    /// <summary>How deep messages and groups may nest: deeper input is refused before the stack runs out.</summary>
    public const int MaxDepth = 100;

    private readonly ReadOnlySpan<byte> data = data;

    public int Position { get; set; }
    public int End { get; set; } = data.Length;
    private readonly string caller = caller;
    private readonly string? typeName = typeName;

    public readonly bool AtEnd => Position >= End;

    public (int Number, int Wire) Tag()
    {
        var start = Position;
        var tag = Varint();
        var number = tag >> 3;
        if (number == 0 || number > int.MaxValue) throw Fault("a field number of " + number, start);
        return ((int)number, (int)(tag & 7));
    }

    public ulong Varint()
    {
        var start = Position;
        ulong result = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (Position >= End) throw Fault("a varint running past the end", start);
            var b = data[Position++];
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw Fault("a varint longer than 10 bytes", start);
    }

    public uint Fixed32()
    {
        if (Position + 4 > End) throw Fault("a fixed32 running past the end", Position);
        var value = BinaryPrimitives.ReadUInt32LittleEndian(data[Position..]);
        Position += 4;
        return value;
    }

    public ulong Fixed64()
    {
        if (Position + 8 > End) throw Fault("a fixed64 running past the end", Position);
        var value = BinaryPrimitives.ReadUInt64LittleEndian(data[Position..]);
        Position += 8;
        return value;
    }

    /// <summary>The length prefix of a length-delimited value, checked against the end; the reader is left at its bytes.</summary>
    public int Length()
    {
        var start = Position;
        var length = Varint();
        if (length > (ulong)(End - Position)) throw Fault($"a length of {length} running past the end", start);
        return (int)length;
    }

    public ReadOnlySpan<byte> Bytes()
    {
        var length = Length();
        var bytes = data.Slice(Position, length);
        Position += length;
        return bytes;
    }

    public ReadOnlySpan<byte> Raw(int count)
    {
        if (count < 0 || count > End - Position) throw Fault($"{count} bytes running past the end", Position);
        var bytes = data.Slice(Position, count);
        Position += count;
        return bytes;
    }

    /// <summary>Skips a value of wire type <paramref name="wire"/>; a group is skipped to its matching end.</summary>
    public void Skip(int number, int wire, int depth)
    {
        switch (wire)
        {
            case WireVarint: Varint(); break;
            case WireFixed64: Fixed64(); break;
            case WireFixed32: Fixed32(); break;
            case WireLength: Raw(Length()); break;
            case WireStartGroup:
                if (depth >= MaxDepth) throw TooDeep();
                while (true)
                {
                    if (AtEnd) throw Fault($"group {number} without its end", Position);
                    var (inner, innerWire) = Tag();
                    if (innerWire == WireEndGroup)
                    {
                        if (inner != number) throw Fault($"the end of group {inner} inside group {number}", Position);
                        break;
                    }
                    Skip(inner, innerWire, depth + 1);
                }
                break;
            case WireEndGroup: throw Fault($"the end of group {number} that was never started", Position);
            default: throw Fault($"the unknown wire type {wire}", Position);
        }
    }

    public readonly LuaException TooDeep() => Fault($"messages or groups nested deeper than {MaxDepth} levels", Position);

    /// <summary>"pb.decode: invalid bytes for '.pkg.Msg': what at byte n", naming the type when there is one.</summary>
    public readonly LuaException Fault(string problem, int at) =>
        new(typeName is null ? $"{caller}: {problem} at byte {at}" : $"{caller}: invalid bytes for '{typeName}': {problem} at byte {at}");
}
