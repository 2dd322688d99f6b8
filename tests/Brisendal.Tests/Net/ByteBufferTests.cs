/*
 * Pins down the wire format of ByteBuffer, the errors it raises and the ways its read and write
 * modes may be used. The theories pass a case name and hex text; the name picks a delegate from
 * Writes or Reads, which runs on a new buffer, and the bytes, value or exception are compared with
 * the row. The facts cover what needs several steps, such as rereading, copying and round trips.
 * Tests share only the lookup tables, which they never change, so their order does not matter.
 */
namespace Brisendal.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// Splitting an empty text would still give one empty piece, which Convert.ToByte rejects, so
    /// no bytes is a case of its own. Pairs must be separated by exactly one space for the same
    /// reason.
    /// </summary>
    internal static byte[] Hex(string hex) =>
        hex.Length == 0 ? [] : hex.Split(' ').Select(h => Convert.ToByte(h, 16)).ToArray();

    /// <summary>
    /// Delegates stay out of the theory data, so each row is plain text that can name its test. A
    /// key must match its WriteCases row letter for letter: a row without a key fails on lookup,
    /// and a key without a row is never run.
    /// </summary>
    static readonly Dictionary<string, Action<ByteBuffer>> Writes = new()
    {
        ["WriteByte(0xAB)"] = b => b.WriteByte(0xAB),
        ["WriteShort(1)"] = b => b.WriteShort(1),
        ["WriteShort(65535)"] = b => b.WriteShort(65535),
        ["WriteInt(1)"] = b => b.WriteInt(1),
        ["WriteInt(-2)"] = b => b.WriteInt(-2),
        ["WriteLong(1)"] = b => b.WriteLong(1),
        ["WriteLong(-1)"] = b => b.WriteLong(-1),
        ["WriteFloat(1.0)"] = b => b.WriteFloat(1.0f),
        ["WriteFloat(-2.5)"] = b => b.WriteFloat(-2.5f),
        ["WriteDouble(1.0)"] = b => b.WriteDouble(1.0),
        ["WriteString(abc)"] = b => b.WriteString("abc"),
        ["WriteString(empty)"] = b => b.WriteString(""),
        ["WriteString(é, two UTF-8 bytes)"] = b => b.WriteString("é"),
        ["WriteBytes(01 02)"] = b => b.WriteBytes([1, 2]),
        ["WriteBuffer(empty)"] = b => b.WriteBuffer([]),
        ["WriteShort(1) then WriteInt(2)"] = b => { b.WriteShort(1); b.WriteInt(2); },
    };

    /// <summary>
    /// Integers go out low byte first, floats and doubles high byte first: -2 is FFFFFFFE and
    /// becomes FE FF FF FF, while -2.5f is C0200000 and stays C0 20 00 00. Strings carry a two-byte
    /// length counted in UTF-8 bytes, not characters; byte arrays carry a four-byte one.
    /// </summary>
    public static TheoryData<string, string> WriteCases => new()
    {
        { "WriteByte(0xAB)", "AB" },
        { "WriteShort(1)", "01 00" },
        { "WriteShort(65535)", "FF FF" },
        { "WriteInt(1)", "01 00 00 00" },
        { "WriteInt(-2)", "FE FF FF FF" },
        { "WriteLong(1)", "01 00 00 00 00 00 00 00" },
        { "WriteLong(-1)", "FF FF FF FF FF FF FF FF" },
        { "WriteFloat(1.0)", "3F 80 00 00" },
        { "WriteFloat(-2.5)", "C0 20 00 00" },
        { "WriteDouble(1.0)", "3F F0 00 00 00 00 00 00" },
        { "WriteString(abc)", "03 00 61 62 63" },
        { "WriteString(empty)", "00 00" },
        { "WriteString(é, two UTF-8 bytes)", "02 00 C3 A9" },
        { "WriteBytes(01 02)", "02 00 00 00 01 02" },
        { "WriteBuffer(empty)", "00 00 00 00" },
        { "WriteShort(1) then WriteInt(2)", "01 00 02 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Writes_append_the_exact_bytes(string write, string expected)
    {
        var b = new ByteBuffer();
        Writes[write](b);
        Assert.Equal(Hex(expected), b.ToBytes());
    }

    /// <summary>
    /// Results are boxed so that one table serves every return type. Byte arrays become hex text,
    /// which a theory row can hold and compare as a plain value.
    /// </summary>
    static readonly Dictionary<string, Func<ByteBuffer, object>> Reads = new()
    {
        ["ReadByte"] = b => b.ReadByte(),
        ["readUInt8"] = b => b.readUInt8(),
        ["ReadShort"] = b => b.ReadShort(),
        ["ReadInt"] = b => b.ReadInt(),
        ["ReadLong"] = b => b.ReadLong(),
        ["ReadFloat"] = b => b.ReadFloat(),
        ["readFloatBE"] = b => b.readFloatBE(),
        ["ReadDouble"] = b => b.ReadDouble(),
        ["readInt16BE"] = b => b.readInt16BE(),
        ["readInt32BE"] = b => b.readInt32BE(),
        ["ReadString"] = b => b.ReadString(),
        ["ReadString(5)"] = b => b.ReadString(5),
        ["ReadBytes"] = b => Convert.ToHexString(b.ReadBytes()),
        ["ReadBuffer"] = b => Convert.ToHexString(b.ReadBuffer()),
    };

    /// <summary>
    /// Expected values are cast where the reader returns a narrower type, since a boxed byte does
    /// not equal a boxed int. FF FE shows the two orders: low byte first and unsigned it is FEFF,
    /// 65279; high byte first and signed it is FFFE, -2.
    /// </summary>
    public static TheoryData<string, string, object, int> ReadCases => new()
    {
        // read, bytes, value, bytes left afterwards
        { "ReadByte", "FF 01", (byte)255, 1 },
        { "readUInt8", "FF", 255, 0 },
        { "ReadShort", "FF FE", (ushort)65279, 0 },
        { "readInt16BE", "FF FE", -2, 0 },
        { "readInt16BE", "7F FF", 32767, 0 },
        { "ReadInt", "FE FF FF FF", -2, 0 },
        { "readInt32BE", "00 01 86 A0", 100000, 0 },
        { "readInt32BE", "FF FF FF FF", -1, 0 },
        { "ReadLong", "00 00 00 00 00 00 00 80", long.MinValue, 0 },
        { "ReadFloat", "3F 80 00 00", 1.0f, 0 },
        { "readFloatBE", "3F 80 00 00", 1.0f, 0 },
        { "ReadDouble", "3F F0 00 00 00 00 00 00", 1.0, 0 },
        { "ReadString", "03 00 61 62 63 09", "abc", 1 },
        { "ReadString", "00 00", "", 0 },
        { "ReadString", "05 00 61 62", "ab", 0 },           // body shorter than its length: what remains
        { "ReadString(5)", "61 62 63", "abc", 0 },          // counted read past the end: what remains, no error
        { "ReadBytes", "02 00 00 00 0A 0B 0C", "0A0B", 1 },
        { "ReadBuffer", "03 00 00 00 0A", "0A", 0 },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reads_decode_the_exact_bytes(string read, string bytes, object expected, int left)
    {
        var b = new ByteBuffer(Hex(bytes));
        Assert.Equal(expected, Reads[read](b));
        // Catches a reader that returns the right value but consumes too much or too little: 03 00
        // 61 62 63 09 must use five bytes and leave one.
        Assert.Equal(left, b.Remaining);
    }

    /// <summary>
    /// A string fails here only when its length field is incomplete; a short body is accepted in
    /// ReadCases. FF FF FF FF is a count of -1, refused as an argument and not as the end of the
    /// data.
    /// </summary>
    public static TheoryData<string, string, Type> ReadFailureCases => new()
    {
        { "ReadByte", "", typeof(EndOfStreamException) },
        { "ReadShort", "01", typeof(EndOfStreamException) },
        { "readInt16BE", "01", typeof(EndOfStreamException) },
        { "ReadInt", "01 02 03", typeof(EndOfStreamException) },
        { "readInt32BE", "01 02 03", typeof(EndOfStreamException) },
        { "ReadLong", "01 02 03 04 05 06 07", typeof(EndOfStreamException) },
        { "ReadFloat", "3F 80 00", typeof(EndOfStreamException) },
        { "ReadDouble", "3F F0 00 00", typeof(EndOfStreamException) },
        { "ReadString", "03", typeof(EndOfStreamException) },         // length field cut short
        { "ReadBytes", "01 00 00", typeof(EndOfStreamException) },
        { "ReadBytes", "FF FF FF FF 01", typeof(ArgumentOutOfRangeException) }, // negative count
    };

    [Theory]
    [MemberData(nameof(ReadFailureCases))]
    public void Reads_past_the_end_or_with_negative_counts_fail(string read, string bytes, Type error)
    {
        var b = new ByteBuffer(Hex(bytes));
        // Assert.Throws wants exactly this type; a derived exception fails the test.
        Assert.Throws(error, () => Reads[read](b));
    }

    [Fact]
    public void Negative_string_length_is_an_argument_error()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteBuffer(Hex("61")).ReadString(-1));
    }

    [Fact]
    public void Reset_rereads_the_same_bytes_differently()
    {
        var b = new ByteBuffer(Hex("FF FE"));
        Assert.Equal(-2, b.readInt16BE());
        // Without the reset both bytes are already consumed and the next read would throw.
        b.resetReadPos();
        Assert.Equal(65279, b.ReadShort());
    }

    [Fact]
    public void GetAllBytes_ignores_the_read_position_and_copies()
    {
        var data = Hex("01 02 03 04");
        var b = new ByteBuffer(data);
        b.ReadShort();
        var all = b.getAllBytes();
        Assert.Equal(data, all);
        // Had getAllBytes handed back data itself, this write would change data and the read below
        // would give 9.
        all[0] = 9;
        Assert.Equal(1, new ByteBuffer(data).ReadByte());
    }

    [Fact]
    public void ToBytes_returns_independent_copies_and_keeps_the_buffer_usable()
    {
        var b = new ByteBuffer();
        b.WriteShort(1);
        var first = b.ToBytes();
        Assert.Equal(first, b.ToBytes());
        // Writing after ToBytes must extend the buffer but leave the array returned earlier at two
        // bytes.
        b.WriteByte(7);
        Assert.Equal(Hex("01 00"), first);
        Assert.Equal(Hex("01 00 07"), b.ToBytes());
        Assert.Equal(Hex("01 00 07"), b.getAllBytes());
    }

    [Fact]
    public void Floats_round_trip_through_their_big_endian_form()
    {
        // A null array gives a writable buffer. The bytes carry no type marks, so the reads below
        // must follow the order of the writes.
        var w = new ByteBuffer(null);
        w.WriteFloat(3.25f);
        w.WriteDouble(-0.1);
        w.WriteString("héllo wörld");
        w.WriteLong(long.MaxValue);
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(3.25f, r.ReadFloat());
        Assert.Equal(-0.1, r.ReadDouble());
        Assert.Equal("héllo wörld", r.ReadString());
        Assert.Equal(long.MaxValue, r.ReadLong());
    }

    /// <summary>
    /// ObjectDisposedException derives from InvalidOperationException, so the exact type check is
    /// what tells a closed buffer from one in the wrong mode.
    /// </summary>
    public static TheoryData<string, Type> WrongModeCases => new()
    {
        { "write on a read buffer", typeof(InvalidOperationException) },
        { "read on a write buffer", typeof(InvalidOperationException) },
        { "read after Close", typeof(ObjectDisposedException) },
        { "write after Close", typeof(ObjectDisposedException) },
        { "ToBytes on a read buffer", typeof(InvalidOperationException) },
    };

    [Theory]
    [MemberData(nameof(WrongModeCases))]
    public void Operations_of_the_other_mode_or_after_close_fail_and_change_nothing(string @case, Type error)
    {
        var read = new ByteBuffer(Hex("01 02"));
        var write = new ByteBuffer();
        write.WriteByte(5);
        // The last arm serves the ToBytes case, but also any name not listed, so a new case needs
        // its own arm.
        Action act = @case switch
        {
            "write on a read buffer" => () => read.WriteInt(1),
            "read on a write buffer" => () => write.ReadByte(),
            "read after Close" => () => { read.Close(); read.ReadByte(); },
            "write after Close" => () => { write.Close(); write.WriteByte(1); },
            _ => () => read.ToBytes(),
        };
        Assert.Throws(error, act);
        if (@case == "write on a read buffer") Assert.Equal(Hex("01 02"), read.getAllBytes());
        if (@case == "read on a write buffer") Assert.Equal(Hex("05"), write.ToBytes());
    }

    [Fact]
    public void A_string_longer_than_its_length_field_is_refused_and_nothing_is_written()
    {
        var b = new ByteBuffer();
        var error = Assert.Throws<ArgumentException>(() => b.WriteString(new string('x', 65536)));
        Assert.Contains("65535", error.Message);
        // Shows that the length is checked before anything is appended, even the length field.
        Assert.Empty(b.ToBytes());
        b.WriteString(new string('x', 65535));
        // The longest string allowed: 65535 one-byte characters plus the two-byte length, written
        // to the same buffer after the refusal.
        Assert.Equal(65537, b.ToBytes().Length);
    }
}
