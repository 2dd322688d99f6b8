/*
 * Compares the binding with files written by another protobuf implementation, in both directions.
 * For each case the Lua literal is encoded and its hex compared with the file, then the file is
 * decoded and compared with the literal. Two further tests decode without the literals: one
 * removes fields from the schema first and checks that their neighbours survive, the other reads
 * custom options out of the schema's own descriptor set.
 */
namespace LuaBinding.Tests;

/// <summary>
/// Our encoder against Google's: every case's bytes were written by python3-protobuf (tests/Fixtures/Pb/make.py,
/// deterministic output, so map entries in key order) from the same values the Lua literal below holds.
/// </summary>
public sealed class PbReferenceTests : IDisposable
{
    private readonly PbFixture fixture = new();
    private LuaState Lua => fixture.Lua;

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The first item is also the name of the .bin file, so the literal must hold just the values
    /// in that file. The paint entries name the oneof member that is set: the decoder adds that
    /// key, and same reports keys found on one side only.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "scalars_max", "ref.Scalars", """
            { i32 = 2147483647, i64 = "#9223372036854775807", u32 = 4294967295, u64 = "#18446744073709551615",
              s32 = 2147483647, s64 = "#9223372036854775807", f32 = 4294967295, f64 = "#18446744073709551615",
              sf32 = 2147483647, sf64 = "#9223372036854775807", flag = true, fl = 3.5, db = 1e300, text = "héllo",
              raw = "\0\255", color = "BLUE", maybe = 0 }
            """
        },
        {
            "scalars_min", "ref.Scalars", """
            { i32 = -2147483648, i64 = "#-9223372036854775808", s32 = -2147483648, s64 = "#-9223372036854775808",
              sf32 = -2147483648, sf64 = "#-9223372036854775808", fl = -1 / math.huge, db = -1e-300, color = "GREEN" }
            """
        },
        { "floats_special", "ref.Scalars", "{ fl = math.huge, db = -math.huge }" },
        { "floats_nan", "ref.Scalars", "{ fl = 0 / 0, db = -(0 / 0) }" },
        {
            "shape_nested", "ref.Shape", """
            { name = "tri", at = { x = 1.5, y = -2 }, path = { { x = 1, y = 2 }, { x = 3 } },
              child = { name = "kid", child = { name = "grandkid" } } }
            """
        },
        {
            "shape_repeated", "ref.Shape", """
            { packed = { 1, -1, 300 }, unpacked = { 5, 6 }, zig = { -1, 1, "#-9223372036854775808" },
              weights = { 0.5, -2 }, colors = { "BLUE", "RED", "GREEN" } }
            """
        },
        { "shape_maps", "ref.Shape", "{ counts = { a = 1, b = 0, c = -5 }, marks = { [1] = { x = 1 }, [-3] = {} } }" },
        { "shape_oneof_enum", "ref.Shape", "{ solid = 'BLUE', paint = 'solid' }" },
        { "shape_oneof_message", "ref.Shape", "{ gradient = { y = 4 }, paint = 'gradient' }" },
        { "item_defaults", "ref2.Item", "{ id = 1 }" },
        {
            "item_full", "ref2.Item", """
            { id = 2, hp = 0, tag = "", ids = { 1, 2 }, packed_ids = { 3, 4 }, old = 9, kind = "WARRIOR",
              ratio = -1.25, on = false }
            """
        },
        { "item_extensions", "ref2.Item", "{ id = 7, note = 'hi', marks = { 1, -2 }, inner = { id = 8 } }" },
        { "holder_group", "ref2.Holder", "{ item = { id = 3 }, box = { size = 12 } }" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Encodes_byte_for_byte_as_Google_and_decodes_Googles_bytes_to_the_same_fields(string name, string type, string literal)
    {
        var google = File.ReadAllBytes(PbFixture.File(name + ".bin"));
        Lua["Google"] = google;

        // Both options must be set before the calls: without no_default_values the decoded table
        // would hold fields the literal leaves out, and without encode_order map entries could
        // come in another order than in the file.
        var results = Lua.DoString($"""
            pb.option "no_default_values"
            pb.option "encode_order"
            local value = {literal}
            return pb.tohex(pb.encode("{type}", value)), same(value, pb.decode("{type}", Google))
            """);

        // pb.tohex puts spaces between bytes and Convert.ToHexString doesn't; both use upper-case
        // digits.
        Assert.Equal(Convert.ToHexString(google), ((string)results[0]!).Replace(" ", ""));
        Assert.Equal("same", results[1]);
    }

    [Fact]
    public void Fields_the_schema_does_not_know_are_skipped_whatever_their_wire_type()
    {
        Lua["Scalars"] = File.ReadAllBytes(PbFixture.File("scalars_max.bin"));
        Lua["Holder"] = File.ReadAllBytes(PbFixture.File("holder_group.bin"));

        // The cleared fields cover a varint, both fixed widths, a length-delimited value and a
        // group, and the decoder must step over each by its exact size to read the others
        // properly. maybe is 0 rather than null because the file contains it.
        var results = Lua.DoString("""
            pb.option "no_default_values"
            for _, name in ipairs { "i64", "f32", "f64", "text" } do pb.clear("ref.Scalars", name) end
            pb.clear("ref2.Holder", "box")
            local s, h = pb.decode("ref.Scalars", Scalars), pb.decode("ref2.Holder", Holder)
            return s.i64, s.f32, s.f64, s.text, s.i32, s.raw, s.maybe, h.box, h.item.id
            """);

        // raw is the bytes 00 FF: not text, so it reaches the host as they are
        Assert.Equal(new object?[] { null, null, null, null, 2147483647.0, new byte[] { 0x00, 0xFF }, 0.0, null, 3.0 }, results);
    }

    [Fact]
    public void Custom_options_are_readable_by_decoding_the_descriptor_set_itself()
    {
        // A file without messages has no message_type table under the default options, hence the
        // "or {}". The return leaves the loops at the first match; without one there are no
        // results and the comparison fails.
        var results = Lua.DoString("""
            local set = pb.decode("google.protobuf.FileDescriptorSet", pb.io.read(SchemaPath))
            for _, file in ipairs(set.file) do
              for _, message in ipairs(file.message_type or {}) do
                if message.name == "Item" then
                  for _, field in ipairs(message.field) do
                    if field.name == "old" then
                      return message.options.version, field.options.label, field.options.deprecated
                    end
                  end
                end
              end
            end
            """);

        Assert.Equal(new object?[] { 3.0, "legacy", true }, results);
    }
}
