/*
 * Exercises the Lua pb module from inside a LuaState: encoding, decoding, type lookup, clearing
 * and error text. The constructor builds a descriptor set in C#, passes its bytes to Lua as the
 * global Schema and loads it. xUnit makes a new instance for each test case, so each case starts
 * from a fresh state holding the same types. The tests run Lua snippets through DoString and
 * compare the array of results, in which Lua numbers arrive as doubles and nil as null.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace LuaBinding.Tests;

public sealed class PbTests : IDisposable
{
    private readonly LuaState lua = new();

    public PbTests()
    {
        lua["Schema"] = Schema();
        // pb is assigned without "local", so it stays a global that the snippets in the tests can
        // use without calling require again.
        Assert.Equal(true, lua.DoString("pb = require 'pb' return pb.load(Schema)")[0]);
    }

    public void Dispose() => lua.Dispose();

    /// <summary>game.proto (proto3) and legacy.proto (proto2), as "protoc -o" would write them.</summary>
    private static byte[] Schema()
    {
        // Builds one field. The type name is set only when given, because the generated protobuf
        // setters throw on null.
        static FieldDescriptorProto F(string name, int number, FieldType type, Label label = Label.Optional, string? typeName = null)
        {
            var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
            if (typeName is not null) f.TypeName = typeName;
            return f;
        }
        var position = new DescriptorProto { Name = "Position", Field = { F("x", 1, FieldType.Float), F("y", 2, FieldType.Float) } };
        // On the wire a map is a repeated message with the key in field 1 and the value in field
        // 2. MapEntry marks this message as such a pair, so that "items" reads as a Lua table
        // keyed by string instead of a list of entries.
        var items = new DescriptorProto
        {
            Name = "ItemsEntry",
            Options = new MessageOptions { MapEntry = true },
            Field = { F("key", 1, FieldType.String), F("value", 2, FieldType.Int32) },
        };
        // OneofIndex is a position in Player's OneofDecl list, so 0 puts both gold and title into
        // "reward". It has to be set even though it is 0, because an unset index means the field
        // belongs to no oneof.
        var gold = F("gold", 6, FieldType.Int32);
        gold.OneofIndex = 0;
        var title = F("title", 7, FieldType.String);
        title.OneofIndex = 0;
        var player = new DescriptorProto
        {
            Name = "Player",
            NestedType = { position, items },
            OneofDecl = { new OneofDescriptorProto { Name = "reward" } },
            Field =
            {
                F("name", 1, FieldType.String), F("level", 2, FieldType.Int32),
                F("scores", 3, FieldType.Int32, Label.Repeated),
                F("items", 4, FieldType.Message, Label.Repeated, ".game.Player.ItemsEntry"),
                F("pos", 5, FieldType.Message, typeName: ".game.Player.Position"), gold, title,
                F("kind", 8, FieldType.Enum, typeName: ".game.Kind"),
                F("path", 9, FieldType.Message, Label.Repeated, ".game.Player.Position"),
                F("delta", 10, FieldType.Sint64), F("ratio", 11, FieldType.Double), F("active", 12, FieldType.Bool),
                F("raw", 13, FieldType.Bytes), F("big", 14, FieldType.Uint64), F("stamp", 15, FieldType.Fixed32),
                // As some Lua .proto compilers write references: a type name, no type.
                new FieldDescriptorProto { Name = "where", Number = 16, Label = Label.Optional, TypeName = ".game.Player.Position" },
                new FieldDescriptorProto { Name = "moods", Number = 17, Label = Label.Repeated, TypeName = ".game.Kind" },
            },
        };
        // The value numbers skip from 0 to 3, so a lookup that used the position in the list
        // instead of the number would give a wrong answer for MAGE.
        var kind = new EnumDescriptorProto
        {
            Name = "Kind",
            Value = { new EnumValueDescriptorProto { Name = "WARRIOR", Number = 0 }, new EnumValueDescriptorProto { Name = "MAGE", Number = 3 } },
        };
        // The package puts the types under ".game.", while legacy.proto has none and its message
        // is plain "Legacy". The syntax matters too: it decides whether repeated numbers are
        // packed and whether absent fields read as zero.
        var game = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3", MessageType = { player }, EnumType = { kind } };

        var hp = F("hp", 1, FieldType.Int32);
        // Descriptors hold defaults as text, even for number fields.
        hp.DefaultValue = "100";
        var tag = F("tag", 2, FieldType.String);
        tag.DefaultValue = "none";
        // What a Lua .proto compiler writes for a field with options and no default.
        var marked = F("marked", 5, FieldType.Int32);
        // "nil" cannot be parsed as an int32, so the loader has to take it as no default for the
        // set to load and the field to read as zero.
        marked.DefaultValue = "nil";
        marked.Options = new FieldOptions { Deprecated = true };
        var legacy = new DescriptorProto
        {
            Name = "Legacy",
            Field = { hp, tag, F("ids", 3, FieldType.Int32, Label.Repeated), F("note", 4, FieldType.String), marked },
        };
        var old = new FileDescriptorProto { Name = "legacy.proto", Syntax = "proto2", MessageType = { legacy } };
        return new FileDescriptorSet { File = { game, old } }.ToByteArray();
    }

    [Fact]
    public void A_nested_message_with_a_map_a_oneof_and_repeated_fields_survives_a_round_trip()
    {
        // Encodes with "game.Player" and decodes with ".game.Player", so both spellings of a name
        // must find the same type. Only title is set in the oneof, so p.gold is nil and p.reward
        // gives the name of the member that is present.
        var results = lua.DoString("""
            local bytes = pb.encode("game.Player", {
              name = "Ayla", level = 7, scores = { 3, 1, 4 }, items = { sword = 1, potion = 12 },
              pos = { x = 1.5, y = -2 }, title = "Champion", kind = "MAGE",
              path = { { x = 1, y = 2 }, { x = 3, y = 4 } }, delta = -5, ratio = 0.25, active = true,
              raw = "\0\1\255", big = 2^40, stamp = 4000000000,
            })
            local p = pb.decode(".game.Player", bytes)
            return p.name, p.level, table.concat(p.scores, ","), p.items.sword, p.items.potion,
                   p.pos.x, p.pos.y, p.title, p.gold, p.reward, p.kind, #p.path, p.path[2].y,
                   p.delta, p.ratio, p.active, p.raw == "\0\1\255", p.big, p.stamp
            """);

        // 4000000000 is above the int32 maximum of 2147483647 and 2^40 needs more than 32 bits, so
        // a signed or narrowed conversion would show up here.
        Assert.Equal(new object?[]
        {
            "Ayla", 7.0, "3,1,4", 1.0, 12.0, 1.5, -2.0, "Champion", null, "title", "MAGE", 2.0, 4.0,
            -5.0, 0.25, true, true, 1099511627776.0, 4000000000.0,
        }, results);
    }

    /// <summary>
    /// A field starts with number * 8 + wire type. Level is field 2 as a varint, giving 0x10, and
    /// 150 splits into 0x96 (its low seven bits plus the continuation bit) and 0x01. Packed scores
    /// are field 3 with wire type 2, giving 0x1A and then a byte length. Zigzag turns -1 into 1,
    /// while a plain int32 of -1 is extended to 64 bits and takes ten bytes.
    /// </summary>
    [Theory]
    [InlineData("return pb.encode('game.Player', { level = 150 })", new byte[] { 0x10, 0x96, 0x01 })]
    [InlineData("return pb.encode('game.Player', { scores = { 1, 2 } })", new byte[] { 0x1A, 0x02, 0x01, 0x02 })] // proto3: packed
    [InlineData("return pb.encode('Legacy', { ids = { 1, 2 } })", new byte[] { 0x18, 0x01, 0x18, 0x02 })] // proto2: unpacked
    [InlineData("return pb.encode('game.Player', { delta = -1 })", new byte[] { 0x50, 0x01 })] // zigzag
    [InlineData("return pb.encode('game.Player', { level = -1 })", new byte[] { 0x10, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 })]
    public void Encodes_the_standard_wire_format(string code, byte[] expected)
    {
        // DoString hands Lua strings back as .NET strings, so the code is wrapped in a function
        // whose result can be requested as raw bytes through Invoke.
        using var encode = (Handles.LuaFunction)lua.DoString($"return function() {code} end")[0]!;

        Assert.Equal(expected, encode.Invoke<byte[]>());
    }

    [Fact]
    public void Decoding_fills_proto3_zeros_leaves_proto2_fields_nil_and_accepts_packed_and_unpacked_lists()
    {
        // Lua escapes are decimal: 26 is field 3 with wire type 2, followed by length 2 and the
        // values 5 and 6; 24 is field 3 with wire type 0, followed by 7. Both forms must add to
        // the same list. The empty string is a valid message with no fields set.
        var results = lua.DoString("""
            local p = pb.decode("game.Player", "")
            local legacy = pb.decode("Legacy", "\26\2\5\6\24\7") -- ids packed (5, 6), then unpacked (7)
            return p.name, p.level, p.kind, p.scores, p.items, p.pos, p.reward,
                   legacy.hp, legacy.tag, legacy.note, table.concat(legacy.ids, ",")
            """);

        // Proto3 zeros are filled in only for single plain values and enums; lists, maps and
        // messages stay nil. The legacy hp and tag also stay nil, although the schema gives them
        // the defaults 100 and "none".
        Assert.Equal(new object?[] { "", 0.0, "WARRIOR", null, null, null, null, null, null, null, "5,6,7" }, results);
    }

    [Fact]
    public void Describes_loaded_types_fields_and_enums()
    {
        // The parentheses around the last select cut its results to one value; without them the
        // rest of what pb.field returns would follow into the result array.
        var results = lua.DoString("""
            local full, base, kind = pb.type("game.Player.Position")
            local name, number, ftype, default, label, oneof = pb.field("game.Player", "gold")
            local count = 0
            for _ in pb.fields("game.Player") do count = count + 1 end
            local types = 0
            for _ in pb.types() do types = types + 1 end
            return full, base, kind, name, number, ftype, default, label, oneof,
                   count, types, pb.enum("game.Kind", "MAGE"), pb.enum("game.Kind", 0), (select(3, pb.field("game.Player", 4)))
            """);

        // The counts follow Schema(): 17 fields in Player, and five types, namely Player,
        // Position, ItemsEntry, Kind and Legacy. Enums count as types, so adding a message, an
        // enum or a Player field there changes these numbers.
        Assert.Equal(new object?[]
        {
            ".game.Player.Position", "Position", "message", "gold", 6.0, "int32", null, "optional", "reward",
            17.0, 5.0, 3.0, "WARRIOR", ".game.Player.ItemsEntry",
        }, results);
    }

    [Fact]
    public void A_field_that_names_its_type_without_its_kind_takes_the_kind_of_the_loaded_type()
    {
        var results = lua.DoString("""
            local bytes = pb.encode("game.Player", { where = { x = 1 }, moods = { "MAGE" } })
            local p = pb.decode("game.Player", bytes)
            return pb.tohex(bytes), p.where.x, p.moods[1], (select(3, pb.field("game.Player", "where")))
            """);

        // Field 16 with wire type 2 is 130, written as the varint 82 01. Its five bytes are 0D
        // (field 1, four bytes wide) and 1.0 as a little-endian float. Field 17 gives 8A 01, then
        // length 1 and MAGE's number 3, so the enum list is packed.
        Assert.Equal(new object?[] { "82 01 05 0D 00 00 80 3F 8A 01 01 03", 1.0, "MAGE", ".game.Player.Position" }, results);
    }

    [Fact]
    public void A_default_written_as_nil_is_no_default()
    {
        // Byte 40 is field 5 as a varint, here with the value 5. With the option on, the absent
        // field reads as int32's zero, while pb.field still reports nil as its default.
        var results = lua.DoString("""
            pb.option "use_default_values"
            return pb.decode("Legacy", "\40\5").marked, pb.decode("Legacy", "").marked, (select(4, pb.field("Legacy", "marked")))
            """);

        Assert.Equal(new object?[] { 5.0, 0.0, null }, results);
    }

    [Fact]
    public void Clear_forgets_types()
    {
        // Clearing by name must leave the other types loaded, which the Player lookup checks
        // before the call without a name.
        lua.DoString("pb.clear('Legacy')");
        // FirstOrDefault accepts both a nil result and no result at all; indexing an empty array
        // would throw.
        Assert.Null(lua.DoString("return pb.type('Legacy')").FirstOrDefault());
        Assert.Equal("message", lua.DoString("return select(3, pb.type('game.Player'))")[0]);
        lua.DoString("pb.clear()");
        Assert.Null(lua.DoString("return pb.type('game.Player')").FirstOrDefault());
    }

    /// <summary>
    /// In the varint case 16 is the tag of level and 200 has its continuation bit set with no byte
    /// after it. In the wire type case 18 is field 2 with wire type 2, where an int32 needs 0.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "message type 'game.Nope' is not loaded")]
    [InlineData("pb.encode('game.Player', { level = 'high' })", "number expected for field '.game.Player.level', got string")]
    [InlineData("pb.encode('game.Player', { kind = 'BARD' })", "'BARD' is not a value of enum '.game.Kind'")]
    [InlineData("pb.decode('game.Player', '\\16\\200')", "invalid bytes for '.game.Player': a varint running past the end")]
    [InlineData("pb.decode('game.Player', '\\18\\1')", "field '.game.Player.level' has wire type 2, expected 0")]
    public void Bad_input_raises_a_clear_script_error(string code, string message)
    {
        // The chunk name is what makes the message start with "net.lua:1: ", so the error must
        // point at the calling script line.
        var error = Assert.Throws<LuaException>(() => lua.DoString(code, "net.lua"));

        Assert.StartsWith("net.lua:1: ", error.ScriptMessage);
        Assert.Contains(message, error.ScriptMessage);
    }

    [Fact]
    public void Loading_bytes_that_are_no_descriptor_set_returns_false_and_the_offset_of_the_fault()
    {
        // Byte 10 opens field 1 with a length of 2, but the two bytes inside, 10 and 1, announce a
        // one-byte string that no longer fits in that entry.
        var results = lua.DoString("return pb.load('\\10\\2\\10\\1\\255\\255\\255')");

        Assert.Equal(new object?[] { false, 2.0 }, results[..2]);
        Assert.StartsWith("pb.load: not a descriptor set", (string)results[2]!);
    }
}
