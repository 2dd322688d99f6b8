/*
 * Feeds the decoder, and in places the encoder, with hand-made or unusual input and checks the
 * value or the error that comes out. Two theories cover most of it: one compares a script's first
 * result with a string, the other expects a script error with a given text. The remaining tests
 * cover what must survive trouble: an outer encode during a hook, loaded types after a refused
 * load, a buffer after a failed encode, and the current state after garbage collection. Each test
 * gets its own PbFixture, so options and hooks don't carry over.
 */
namespace LuaBinding.Tests;

/// <summary>How decoding treats parts that repeat, compete or are missing, and what it does with bad input.</summary>
public sealed class PbDecodingTests : IDisposable
{
    private readonly PbFixture fixture = new();
    private LuaState Lua => fixture.Lua;

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The escapes are wire bytes in decimal, where a key is field number * 8 + wire type. In
    /// '\74\3\10\1a', 74 opens field 9 with 3 bytes, 10 is the entry's key field, holding 'a', and
    /// no value follows, so counts.a is 0. '\34\2\1\2' is field 4 packed as 1, 2 and '\32\3' is the
    /// same field as a single varint, so the list becomes 1,2,3. The extension key A2 06 decodes to
    /// 802, that is 100 * 8 + 2, which puts note after fields 1 and 7.
    /// </summary>
    public static TheoryData<string, string, string> Rules => new()
    {
        {
            "a message field sent twice is merged",
            "local t = pb.decode('ref.Shape', pb.encode('ref.Shape', { at = { x = 1 } }) .. pb.encode('ref.Shape', { at = { y = 2 } })) return show(t.at.x, t.at.y)",
            "1,2"
        },
        {
            "the last member of a oneof wins",
            "local t = pb.decode('ref.Shape', pb.encode('ref.Shape', { solid = 'BLUE' }) .. pb.encode('ref.Shape', { pattern = 'dots' })) return show(t.solid, t.pattern, t.paint)",
            "nil,dots,pattern"
        },
        {
            "a map entry without its value holds the value type's default",
            "local t = pb.decode('ref.Shape', '\\74\\3\\10\\1a' .. '\\82\\2\\8\\1') return show(t.counts.a, type(t.marks[1]), t.marks[1].x)",
            "0,table,0"
        },
        {
            "a map entry without its key uses the key type's default",
            "local t = pb.decode('ref.Shape', '\\74\\2\\16\\7') return show(t.counts[''])",
            "7"
        },
        {
            "a repeated scalar accepts packed and unpacked parts in one message",
            "local t = pb.decode('ref.Shape', '\\34\\2\\1\\2' .. '\\32\\3' .. '\\40\\4' .. '\\42\\1\\5') return table.concat(t.packed, ',') .. ';' .. table.concat(t.unpacked, ',')",
            "1,2,3;4,5"
        },
        {
            "fields are written in number order, extensions among them",
            "return pb.tohex(pb.encode('ref2.Item', { note = 'n', kind = 'MAGE', id = 1 }))",
            "08 01 38 02 A2 06 01 6E"
        },
        {
            "loading a type again (from a set our encoder wrote) keeps the extensions other files added to it",
            """
            local set = pb.decode("google.protobuf.FileDescriptorSet", pb.io.read(SchemaPath))
            local only = {}
            for _, file in ipairs(set.file) do
              if file.name == "google/protobuf/descriptor.proto" then only[1] = file end
            end
            local ok = pb.load(pb.encode("google.protobuf.FileDescriptorSet", { file = only }))
            return show(ok, (pb.field("google.protobuf.FieldOptions", "label")), (pb.field("google.protobuf.FieldOptions", "deprecated")))
            """,
            "true,label,deprecated"
        },
        {
            "a bytes default is read from its escaped form",
            "return pb.tohex(pb.defaults('ref2.Item').blob) .. ';' .. pb.tohex((select(4, pb.field('ref2.Item', 'blob'))))",
            "01 FF 61 0A;01 FF 61 0A"
        },
        {
            "64-bit integers beyond 2^53 travel as '#' text both ways",
            "local t = pb.decode('ref.Scalars', pb.encode('ref.Scalars', { i64 = '#-9007199254740993', u64 = 2^63 })) return show(t.i64, t.u64)",
            "#-9007199254740993,#9223372036854775808"
        },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Follows_the_wire_formats_rules(string what, string code, string expected)
    {
        Assert.Equal(expected, Lua.DoString(code, what)[0]);
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "pb.decode('ref.Scalars', '\\8\\128')", "invalid bytes for '.ref.Scalars': a varint running past the end at byte 1" },
        { "pb.decode('ref.Scalars', '\\8' .. string.rep('\\255', 10) .. '\\1')", "a varint longer than 10 bytes at byte 1" },
        { "pb.decode('ref.Scalars', '\\114\\5ab')", "a length of 5 running past the end at byte 1" },
        { "pb.decode('ref.Scalars', '\\0')", "a field number of 0 at byte 0" },
        { "pb.decode('ref.Scalars', '\\101\\1')", "a fixed32 running past the end at byte 1" },
        { "pb.decode('ref.Point', '\\35\\8\\1')", "group 4 without its end" },
        { "pb.decode('ref.Point', '\\35\\44')", "the end of group 5 inside group 4" },
        { "pb.decode('ref.Point', '\\36')", "the end of group 4 that was never started" },
        { "pb.decode('ref.Point', '\\39')", "the unknown wire type 7" },
        { "pb.decode('ref.Scalars', '\\10\\0')", "field '.ref.Scalars.i32' has wire type 2, expected 0" },
        { "pb.decode('ref.Point', string.rep('\\35', 60000))", "nested deeper than 100 levels" },
        { "local s = '' for i = 1, 200 do s = '\\114' .. pb.pack('v', #s) .. s end pb.decode('ref.Shape', s)", "nested deeper than 100 levels" },
        { "local t = {} t.child = t pb.encode('ref.Shape', t)", "messages nested deeper than 100 levels at '.ref.Shape'" },
        { "pb.decode('ref.Scalars', {})", "string, pb.buffer or pb.slice expected as argument 2, got table" },
        { "pb.decode('ref.Nope', '')", "message type 'ref.Nope' is not loaded" },
        { "pb.encode('ref.Scalars', { i32 = 'many' })", "number expected for field '.ref.Scalars.i32', got string" },
        { "pb.encode('ref.Scalars', { color = 'PINK' })", "'PINK' is not a value of enum '.ref.Color'" },
        { "pb.encode('ref.Shape', { counts = { [1] = 2 } })", "string key expected for map field 'counts' (.ref.Shape.CountsEntry), got number" },
        { "pb.encode('ref.Shape', { packed = 5 })", "table expected for repeated field '.ref.Shape.packed', got number" },
        { "pb.pack('vz', 1, 2)", "pb.pack: unknown format character 'z' at 2 of 'vz'" },
        { "pb.pack('(v', 1)", "pb.pack: '(' without ')' in format '(v'" },
        { "pb.unpack('\\1', 'vv')", "pb.unpack: a varint running past the end at byte 1" },
        { "pb.slice('\\5'):enter()", "pb.slice.enter: a length of 5 running past the end at byte 0" },
        { "pb.fromhex('0g')", "pb.fromhex: 'g' at 2 is no hex digit" },
        { "pb.option 'enable_hooks' pb.hook('ref.Point', function() error('boom', 0) end) pb.decode('ref.Shape', '\\18\\0')", "pb.decode: the hook of '.ref.Point' failed: boom" },
        { "pb.fields('ref.Nope')", "pb.fields: message type 'ref.Nope' is not loaded" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Bad_input_raises_a_script_error_at_the_callers_line(string code, string message)
    {
        // The chunk name given here is what the position prefix is built from. Assert.Throws
        // accepts exactly LuaException, so another exception type escaping from the binding fails
        // the row.
        var error = Assert.Throws<LuaException>(() => Lua.DoString(code, "net.lua"));

        Assert.StartsWith("net.lua:1: ", error.ScriptMessage);
        // Contains rather than an exact match lets a row give only the telling part of the
        // message.
        Assert.Contains(message, error.ScriptMessage);
    }

    [Fact]
    public void An_encode_hook_may_encode_while_the_outer_encode_is_under_way()
    {
        // The hook runs while the outer Shape is partly written and encodes another Shape before
        // returning its point unchanged. If both calls wrote to the same place, bytes of 'inner'
        // would appear in the result; expected are only 0A 01 61 for the name and 12 05 with the
        // five bytes of x = 1.
        var results = Lua.DoString("""
            pb.option 'enable_enchooks'
            pb.encode_hook('ref.Point', function(p) pb.encode('ref.Shape', { name = 'inner' }) return p end)
            return pb.tohex(pb.encode('ref.Shape', { name = 'a', at = { x = 1 } })), pb.tohex(pb.encode('ref.Point', { y = 1 }))
            """);

        Assert.Equal(new object?[] { "0A 01 61 12 05 0D 00 00 80 3F", "15 00 00 80 3F" }, results);
    }

    [Fact]
    public void A_descriptor_set_nested_too_deep_is_refused_with_where_it_goes_wrong()
    {
        // The set is built from the inside out, because each wrapper needs the length of the bytes
        // it encloses. pb.load reports the failure as false and a position instead of raising, and
        // the types loaded earlier must still resolve afterwards.
        var results = Lua.DoString("""
            local nested = ''
            for i = 1, 300 do nested = '\26' .. pb.pack('v', #nested) .. nested end -- DescriptorProto.nested_type
            local message = '\34' .. pb.pack('v', #nested) .. nested                 -- FileDescriptorProto.message_type
            local ok, at = pb.load('\10' .. pb.pack('v', #message) .. message)        -- FileDescriptorSet.file
            return ok, at > 0, (pb.type('ref.Point'))
            """);

        Assert.Equal(new object?[] { false, true, ".ref.Point" }, results);
    }

    [Fact]
    public void A_failed_encode_into_a_buffer_leaves_the_buffer_as_it_was()
    {
        // The bad element comes after a name and a number that can be encoded, so the failure
        // happens in the middle of the message; the buffer must still hold just 'keep'.
        var results = Lua.DoString("""
            local b = pb.buffer('keep')
            local ok = pcall(pb.encode, 'ref.Shape', { name = 'x', packed = { 1, 'two' } }, b)
            return ok, b:result()
            """);

        Assert.Equal(new object?[] { false, "keep" }, results);
    }

    [Fact]
    public void A_state_no_script_holds_is_freed_and_the_current_one_keeps_working()
    {
        // pb.state(nil) installs an empty state and returns the previous one; the outer call puts
        // that back, so each round leaves one state unreferenced. The next line drops a handle to
        // the current state, which must not free it. The second collection is there because Lua
        // releases an object with a finalizer only in a cycle after the one that ran it.
        var results = Lua.DoString("""
            for i = 1, 50 do pb.state(pb.state(nil)) end
            do local current = pb.state() end
            collectgarbage() collectgarbage()
            return (pb.type('ref.Point'))
            """);

        Assert.Equal(".ref.Point", results[0]);
    }
}
