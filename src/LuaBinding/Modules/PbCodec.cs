/*
 * Converts between Lua tables on a LuaJIT stack and protocol-buffer bytes, driven by the message
 * and field descriptions that the schema supplies. Encoding walks a message's declared fields,
 * reads the matching table entries and writes tags and values; submessages, map pairs and packed
 * lists go through a writer of their own, because their length precedes their content. Decoding
 * walks the bytes instead, looks fields up by number, stores values in a new table and fills in
 * defaults last. Both directions recurse for nested messages, pass table positions as absolute
 * stack indexes and report bad input as a LuaException.
 */
using System.Buffers.Binary;
using System.Globalization;
using LuaBinding.Binding;
using LuaBinding.Interop;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules;

/// <summary>
/// Encodes Lua tables to protocol-buffer wire bytes and back, by the types of a <see cref="PbSchema"/>.
/// Tables are read raw (no metamethods). Enums decode to their names (unknown numbers stay numbers) and encode
/// from a name or a number; 64-bit integers are Lua numbers (or numeric strings when encoding).
/// </summary>
internal sealed unsafe class PbCodec(PbSchema schema)
{
    /// <summary>
    /// The low three bits of a tag. They tell a reader how far a value extends even when its field
    /// is unknown, which is what Skip relies on.
    /// </summary>
    private const int WireVarint = 0, WireFixed64 = 1, WireLength = 2, WireStartGroup = 3, WireEndGroup = 4, WireFixed32 = 5;
    /// <summary>
    /// The outermost message has depth 0, so depth 100 still passes and 101 throws. When encoding,
    /// this also ends the recursion on a table that contains itself.
    /// </summary>
    private const int MaxDepth = 100;

    // ----- encoding -----

    public byte[] Encode(nint L, PbMessage message, int table)
    {
        // The table index must be absolute (counted from the bottom): the code below pushes keys
        // before it reads the table, and a relative index such as -1 would then point at the key.
        var writer = new PbWriter();
        EncodeMessage(L, message, table, writer, 0);
        return writer.ToArray();
    }

    /// <summary>
    /// Goes by the schema, not by the table: keys that no field declares are ignored, and fields
    /// are written in the order of message.Fields. The stack is back at its entry height after each
    /// field.
    /// </summary>
    private void EncodeMessage(nint L, PbMessage message, int table, PbWriter writer, int depth)
    {
        if (depth > MaxDepth) throw new LuaException($"pb.encode: messages nested deeper than {MaxDepth}");
        if (LuaStack.TypeOf(L, table) != LuaType.Table)
            throw new LuaException($"pb.encode: table expected for '{message.FullName}', got {LuaStack.TypeName(L, table)}");
        foreach (var field in message.Fields)
        {
            LuaStack.PushString(L, field.Name);
            LuaNative.lua_rawget(L, table);
            var value = LuaNative.lua_gettop(L);
            try
            {
                // Only nil counts as absent. A zero, a false or an empty string that the script
                // set is written, even where it equals the field's default.
                if (LuaStack.TypeOf(L, value) != LuaType.Nil) EncodeField(L, message, field, value, writer, depth);
            }
            finally
            {
                // Runs on failure too, and drops whatever a nested call left above the value, such
                // as the key of a half-finished map walk.
                LuaNative.lua_settop(L, value - 1);
            }
        }
    }

    /// <summary>
    /// Chooses among four layouts: a single value, a map, a packed list (one tag for the whole
    /// list) and an unpacked list (one tag per element). An empty list or map writes nothing.
    /// </summary>
    private void EncodeField(nint L, PbMessage owner, PbField field, int value, PbWriter writer, int depth)
    {
        if (!field.Repeated)
        {
            EncodeSingle(L, owner, field, value, writer, depth);
            return;
        }
        if (LuaStack.TypeOf(L, value) != LuaType.Table)
            throw new LuaException($"pb.encode: table expected for repeated field '{owner.FullName}.{field.Name}'");
        // A map field is a repeated field whose message type is marked as a map entry, so the type
        // has to be looked up before the table can be read as a list or as a map.
        var entry = field.TypeName is null ? null : schema.Message(field.TypeName);
        if (entry is { IsMapEntry: true })
        {
            EncodeMap(L, field, entry, value, writer, depth);
            return;
        }
        // The raw length, without __len. Elements are read from 1 to count, so entries under other
        // keys are not written.
        var count = (int)LuaNative.lua_objlen(L, value);
        if (field.Packed && count > 0)
        {
            // Elements go to a separate writer without tags of their own; the outer writer then
            // gets one tag and the finished block.
            var packed = new PbWriter();
            for (var i = 1; i <= count; i++)
            {
                LuaNative.lua_rawgeti(L, value, i);
                WriteScalar(L, owner, field, LuaNative.lua_gettop(L), packed);
                LuaNative.lua_settop(L, -2);
            }
            writer.Tag(field.Number, WireLength);
            writer.Bytes(packed.Span);
            return;
        }
        for (var i = 1; i <= count; i++)
        {
            LuaNative.lua_rawgeti(L, value, i);
            EncodeSingle(L, owner, field, LuaNative.lua_gettop(L), writer, depth);
            LuaNative.lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Writes each pair as a small message with the key as field 1 and the value as field 2. The
    /// order of pairs is that of lua_next, so equal maps may give different bytes.
    /// </summary>
    private void EncodeMap(nint L, PbField field, PbMessage entry, int map, PbWriter writer, int depth)
    {
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, map) != 0)
        {
            // The stack now holds the key at top - 1 and the value at top; the copy of the key
            // goes to top + 1.
            var top = LuaNative.lua_gettop(L);
            var pair = new PbWriter();
            LuaNative.lua_pushvalue(L, top - 1); // a copy, so number keys are never converted in place
            // The pair counts as a nesting level: a message value in a map of a depth 0 message is
            // encoded at depth 2, the same count that decoding reaches.
            EncodeSingle(L, entry, keyField, top + 1, pair, depth + 1);
            EncodeSingle(L, entry, valueField, top, pair, depth + 1);
            // Drops the value and the copied key but leaves the original key on top, where
            // lua_next needs it to find the next pair.
            LuaNative.lua_settop(L, top - 1);
            writer.Tag(field.Number, WireLength);
            writer.Bytes(pair.Span);
        }
    }

    /// <summary>
    /// Writes one tagged value. A submessage is encoded in full first, since its length is unknown
    /// until then; an empty table still yields a tag and an empty body, so its presence survives.
    /// </summary>
    private void EncodeSingle(nint L, PbMessage owner, PbField field, int value, PbWriter writer, int depth)
    {
        if (field.Type == FieldType.Message)
        {
            var type = Require(schema.Message(field.TypeName!), field.TypeName!);
            var nested = new PbWriter();
            EncodeMessage(L, type, value, nested, depth + 1);
            writer.Tag(field.Number, WireLength);
            writer.Bytes(nested.Span);
            return;
        }
        writer.Tag(field.Number, WireTypeOf(field.Type));
        WriteScalar(L, owner, field, value, writer);
    }

    /// <summary>
    /// Writes the value without a tag, which lets packed lists share it. The casts keep the low
    /// bits of an integer outside the field's range rather than reject it.
    /// </summary>
    private void WriteScalar(nint L, PbMessage owner, PbField field, int value, PbWriter writer)
    {
        switch (field.Type)
        {
            case FieldType.Double: writer.Fixed64(BitConverter.DoubleToUInt64Bits(Number(L, value, owner, field))); break;
            case FieldType.Float: writer.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(L, value, owner, field))); break;
            // Sign-extended to 64 bits, as the wire format requires: -1 becomes 64 set bits and
            // takes ten varint bytes.
            case FieldType.Int32: writer.Varint((ulong)(long)(int)Integer(L, value, owner, field)); break;
            case FieldType.Int64: writer.Varint((ulong)Integer(L, value, owner, field)); break;
            case FieldType.Uint32: writer.Varint((uint)Integer(L, value, owner, field)); break;
            case FieldType.Uint64: writer.Varint((ulong)Integer(L, value, owner, field)); break;
            // Zigzag coding keeps small negative numbers short: 1 becomes 2, -1 becomes (-2 ^ -1)
            // = 1, and -2 becomes (-4 ^ -1) = 3.
            case FieldType.Sint32: { var n = (int)Integer(L, value, owner, field); writer.Varint((uint)((n << 1) ^ (n >> 31))); break; }
            case FieldType.Sint64: { var n = Integer(L, value, owner, field); writer.Varint((ulong)((n << 1) ^ (n >> 63))); break; }
            case FieldType.Fixed32: writer.Fixed32((uint)Integer(L, value, owner, field)); break;
            case FieldType.Sfixed32: writer.Fixed32((uint)(int)Integer(L, value, owner, field)); break;
            case FieldType.Fixed64: writer.Fixed64((ulong)Integer(L, value, owner, field)); break;
            case FieldType.Sfixed64: writer.Fixed64((ulong)Integer(L, value, owner, field)); break;
            // Follows Lua's truth rule: only nil and false are false, so the number 0 is written
            // as true.
            case FieldType.Bool: writer.Varint(LuaNative.lua_toboolean(L, value) != 0 ? 1UL : 0UL); break;
            case FieldType.Enum: writer.Varint((ulong)(long)EnumNumber(L, value, owner, field)); break;
            case FieldType.String:
            case FieldType.Bytes:
                var bytes = LuaStack.ToSpan(L, value);
                if (bytes.IsNull) throw Mismatch(L, value, owner, field, "string");
                writer.Bytes(bytes.Span);
                break;
            default: throw new LuaException($"pb.encode: field '{owner.FullName}.{field.Name}' has the unsupported type {field.Type}");
        }
    }

    /// <summary>
    /// The wire type of one unpacked value. Integers, bools and enums reach the last row; encoding
    /// and decoding must agree on this table, because ReadSingle rejects any other wire type.
    /// </summary>
    private static int WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireLength,
        _ => WireVarint,
    };

    /// <summary>
    /// lua_isnumber also accepts strings that Lua can convert, so "2.5" passes here.
    /// </summary>
    private static double Number(nint L, int value, PbMessage owner, PbField field)
    {
        if (LuaNative.lua_isnumber(L, value) == 0) throw Mismatch(L, value, owner, field, "number");
        return LuaNative.lua_tonumber(L, value);
    }

    private static long Integer(nint L, int value, PbMessage owner, PbField field)
    {
        // Parsing the text directly keeps digits that a double would lose: "9007199254740993"
        // (2^53 + 1) stays exact here but would round to 9007199254740992 as a Lua number.
        if (LuaStack.TypeOf(L, value) == LuaType.String
            && long.TryParse(LuaStack.ToString(L, value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var exact))
            return exact;
        var number = Number(L, value, owner, field);
        // From 2^63 up the number fits only an unsigned 64-bit integer. It goes through ulong and
        // its bits return as a negative long: 2^63 gives long.MinValue, which the caller's cast to
        // ulong turns back into 2^63. Smaller numbers lose their fraction toward zero.
        return number >= 9.2233720368547758e18 ? (long)(ulong)number : (long)number;
    }

    private int EnumNumber(nint L, int value, PbMessage owner, PbField field)
    {
        // A string is looked up as a value name and never parsed, unlike in Integer: "3" fails
        // unless the enum has a value of that name.
        if (LuaStack.TypeOf(L, value) != LuaType.String) return (int)Integer(L, value, owner, field);
        var name = LuaStack.ToString(L, value)!;
        var type = Require(schema.Enum(field.TypeName!), field.TypeName!);
        return type.NumberOf(name) ?? throw new LuaException(
            $"pb.encode: '{name}' is not a value of enum '{type.FullName}' (field '{owner.FullName}.{field.Name}')");
    }

    private static LuaException Mismatch(nint L, int value, PbMessage owner, PbField field, string expected) =>
        new($"pb.encode: {expected} expected for field '{owner.FullName}.{field.Name}', got {LuaStack.TypeName(L, value)}");

    /// <summary>
    /// Turns a failed schema lookup into an error that names the missing type, when a value first
    /// needs it rather than when the codec is created.
    /// </summary>
    private static T Require<T>(T? type, string name) where T : class =>
        type ?? throw new LuaException($"pb: type '{name}' is not loaded");

    // ----- decoding -----

    /// <summary>Pushes a new table holding the message decoded from <paramref name="data"/>.</summary>
    public void Decode(nint L, PbMessage message, ReadOnlySpan<byte> data) => DecodeMessage(L, message, data, 0);

    /// <summary>
    /// Leaves the new table on top of the stack as its result. Empty data is valid and yields the
    /// empty lists and defaults alone.
    /// </summary>
    private void DecodeMessage(nint L, PbMessage message, ReadOnlySpan<byte> data, int depth)
    {
        if (depth > MaxDepth) throw new LuaException($"pb.decode: messages nested deeper than {MaxDepth}");
        LuaNative.lua_createtable(L, 0, message.Fields.Count);
        var table = LuaNative.lua_gettop(L);
        foreach (var field in message.Fields)
        {
            // Each repeated or map field gets its table up front. DecodeField fetches and extends
            // that table, and a field missing from the bytes reads as an empty table instead of
            // nil.
            if (!field.Repeated) continue;
            LuaStack.PushString(L, field.Name);
            LuaNative.lua_createtable(L, 0, 0);
            LuaNative.lua_rawset(L, table);
        }
        var reader = new PbReader(data, message.FullName);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.Tag();
            if (!message.ByNumber.TryGetValue(number, out var field))
            {
                // Fields the schema doesn't know are stepped over by wire type, so data from a
                // newer schema still decodes; their content is not kept.
                reader.Skip(wire);
                continue;
            }
            DecodeField(L, message, field, wire, ref reader, table, depth);
        }
        // Must follow the loop, since it takes a field that is still nil for one that was not in
        // the data.
        FillDefaults(L, message, table);
    }

    /// <summary>
    /// The reader is a struct that carries the position, so it is passed by ref; a copy would leave
    /// the caller's loop on the same bytes.
    /// </summary>
    private void DecodeField(nint L, PbMessage owner, PbField field, int wire, ref PbReader reader, int table, int depth)
    {
        if (!field.Repeated)
        {
            // The key is pushed before the value is read because lua_rawset expects both on top in
            // that order. When a field occurs again, the later value replaces the earlier one.
            LuaStack.PushString(L, field.Name);
            ReadSingle(L, owner, field, wire, ref reader, depth);
            LuaNative.lua_rawset(L, table);
            if (field.Oneof is not null)
            {
                // Also stores the member's name under the name of its oneof, so a script can see
                // which member was set; the member read last is the one named.
                LuaStack.PushString(L, field.Oneof);
                LuaStack.PushString(L, field.Name);
                LuaNative.lua_rawset(L, table);
            }
            return;
        }
        LuaStack.PushString(L, field.Name);
        LuaNative.lua_rawget(L, table);
        var list = LuaNative.lua_gettop(L);
        var entry = field.TypeName is null ? null : schema.Message(field.TypeName);
        if (entry is { IsMapEntry: true })
        {
            // One occurrence of a map field carries one pair, so the map fills up over repeated
            // calls.
            DecodeMapEntry(L, entry, reader.LengthDelimited(wire), list, depth);
        }
        else if (wire == WireLength && field.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message))
        {
            // A length-delimited block for a scalar type is a packed list, whatever field.Packed
            // says; unpacked elements take the branch below. Both append to the same list, so the
            // two layouts may be mixed.
            var packed = new PbReader(reader.LengthDelimited(wire), owner.FullName);
            while (!packed.AtEnd)
            {
                ReadScalar(L, field, WireTypeOf(field.Type), ref packed);
                // Appends after the current last element: an empty list has length 0, so the first
                // value lands at index 1.
                LuaNative.lua_rawseti(L, list, (int)LuaNative.lua_objlen(L, list) + 1);
            }
        }
        else
        {
            ReadSingle(L, owner, field, wire, ref reader, depth);
            LuaNative.lua_rawseti(L, list, (int)LuaNative.lua_objlen(L, list) + 1);
        }
        LuaNative.lua_settop(L, list - 1);
    }

    /// <summary>
    /// Decodes the pair as an ordinary message, which also supplies defaults for a missing key or
    /// value, then moves both into the map. A repeated key takes the later value.
    /// </summary>
    private void DecodeMapEntry(nint L, PbMessage entry, ReadOnlySpan<byte> data, int map, int depth)
    {
        DecodeMessage(L, entry, data, depth + 1);
        var pair = LuaNative.lua_gettop(L);
        LuaStack.PushKey(L, "key"u8);
        LuaNative.lua_rawget(L, pair);
        LuaStack.PushKey(L, "value"u8);
        LuaNative.lua_rawget(L, pair);
        // Lua does not allow nil as a table key, so a pair without a key is dropped. The settop
        // below clears the stack in either case.
        if (LuaStack.TypeOf(L, -2) != LuaType.Nil) LuaNative.lua_rawset(L, map);
        LuaNative.lua_settop(L, pair - 1);
    }

    /// <summary>
    /// Pushes exactly one value. For messages the wire type is checked by LengthDelimited, for the
    /// other types by the comparison below.
    /// </summary>
    private void ReadSingle(nint L, PbMessage owner, PbField field, int wire, ref PbReader reader, int depth)
    {
        if (field.Type == FieldType.Message)
        {
            DecodeMessage(L, Require(schema.Message(field.TypeName!), field.TypeName!), reader.LengthDelimited(wire), depth + 1);
            return;
        }
        if (wire != WireTypeOf(field.Type))
            throw new LuaException($"pb.decode: field '{owner.FullName}.{field.Name}' has wire type {wire}, expected {WireTypeOf(field.Type)}");
        ReadScalar(L, field, wire, ref reader);
    }

    /// <summary>
    /// Trusts that the caller has matched the wire type; the parameter itself only serves strings
    /// and bytes. Numbers are pushed as doubles, so 64-bit integers are exact up to 2^53.
    /// </summary>
    private void ReadScalar(nint L, PbField field, int wire, ref PbReader reader)
    {
        switch (field.Type)
        {
            case FieldType.Double: LuaNative.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(reader.Fixed64())); break;
            case FieldType.Float: LuaNative.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(reader.Fixed32())); break;
            // The cast keeps the low 32 bits, which turns the ten-byte form of -1 back into -1.
            case FieldType.Int32: LuaNative.lua_pushnumber(L, (int)reader.Varint()); break;
            case FieldType.Int64: LuaNative.lua_pushnumber(L, (long)reader.Varint()); break;
            case FieldType.Uint32: LuaNative.lua_pushnumber(L, (uint)reader.Varint()); break;
            case FieldType.Uint64: LuaNative.lua_pushnumber(L, reader.Varint()); break;
            // Undoes the zigzag coding: 2 becomes 1, 1 becomes (0 ^ -1) = -1, and 3 becomes (1 ^
            // -1) = -2.
            case FieldType.Sint32: { var n = (uint)reader.Varint(); LuaNative.lua_pushnumber(L, (int)(n >> 1) ^ -(int)(n & 1)); break; }
            case FieldType.Sint64: { var n = reader.Varint(); LuaNative.lua_pushnumber(L, (long)(n >> 1) ^ -(long)(n & 1)); break; }
            case FieldType.Fixed32: LuaNative.lua_pushnumber(L, reader.Fixed32()); break;
            case FieldType.Sfixed32: LuaNative.lua_pushnumber(L, (int)reader.Fixed32()); break;
            case FieldType.Fixed64: LuaNative.lua_pushnumber(L, reader.Fixed64()); break;
            case FieldType.Sfixed64: LuaNative.lua_pushnumber(L, (long)reader.Fixed64()); break;
            case FieldType.Bool: LuaNative.lua_pushboolean(L, reader.Varint() != 0 ? 1 : 0); break;
            case FieldType.Enum: PushEnum(L, field, (int)reader.Varint()); break;
            case FieldType.String:
            case FieldType.Bytes: LuaStack.PushBytes(L, reader.LengthDelimited(wire)); break;
            default: throw new LuaException($"pb.decode: field '{field.Name}' has the unsupported type {field.Type}");
        }
    }

    private void PushEnum(nint L, PbField field, int number)
    {
        // An enum type missing from the schema is no error here, unlike when encoding a name: the
        // plain number is pushed, as for an unknown value.
        var name = schema.Enum(field.TypeName!)?.NameOf(number);
        if (name is null) LuaNative.lua_pushnumber(L, number);
        else LuaStack.PushString(L, name);
    }

    private void FillDefaults(nint L, PbMessage message, int table)
    {
        foreach (var field in message.Fields)
        {
            // A field with neither an implicit nor a declared default stays nil, which lets a
            // script tell "not sent" from zero.
            if (field.Repeated || !(field.ImplicitDefault || field.DefaultText is not null)) continue;
            LuaStack.PushString(L, field.Name);
            LuaNative.lua_rawget(L, table);
            // Compares with nil rather than testing for truth, so a decoded false is not
            // overwritten by a default of true.
            var absent = LuaStack.TypeOf(L, -1) == LuaType.Nil;
            LuaNative.lua_settop(L, -2);
            if (!absent) continue;
            LuaStack.PushString(L, field.Name);
            PushDefault(L, field);
            LuaNative.lua_rawset(L, table);
        }
    }

    /// <summary>The value an absent field reads as: its declared default, or the zero of its type.</summary>
    public void PushDefault(nint L, PbField field)
    {
        var text = field.DefaultText;
        switch (field.Type)
        {
            case FieldType.String:
            case FieldType.Bytes: LuaStack.PushString(L, text ?? ""); break;
            case FieldType.Bool: LuaNative.lua_pushboolean(L, text == "true" ? 1 : 0); break;
            // Without a declared default, an enum reads as the name of its first listed value, in
            // line with decoded values, which are names too.
            case FieldType.Enum:
                var type = schema.Enum(field.TypeName!);
                LuaStack.PushString(L, text ?? (type is { Values.Count: > 0 } ? type.Values[0].Name : null));
                break;
            // Storing nil in a table leaves the key absent, so a submessage that was not sent gets
            // no empty table.
            case FieldType.Message: LuaNative.lua_pushnil(L); break;
            default:
                LuaNative.lua_pushnumber(L, text is null ? 0 : ParseNumber(text));
                break;
        }
    }

    /// <summary>
    /// Handles the descriptor spellings of the special values before the general parse. The
    /// invariant culture keeps "0.5" from being read by the machine's own decimal separator.
    /// </summary>
    private static double ParseNumber(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// A forward-only cursor over the bytes. It checks the remaining length before it reads, so
    /// cut-off input ends in a LuaException instead of an index error.
    /// </summary>
    private ref struct PbReader(ReadOnlySpan<byte> data, string typeName)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int position;

        public readonly bool AtEnd => position >= data.Length;

        public (int Number, int Wire) Tag()
        {
            // A tag is the field number shifted left by three, plus the wire type: 0x1A is 26,
            // which gives field 3 and wire type 2.
            var tag = Varint();
            var number = (int)(tag >> 3);
            if (number <= 0) throw Truncated("a field number of 0");
            return (number, (int)(tag & 7));
        }

        public ulong Varint()
        {
            ulong result = 0;
            // Seven bits per byte, lowest group first, with the high bit meaning that more follow:
            // AC 02 gives 44 + (2 << 7) = 300. The shift runs from 0 to 63, which allows ten
            // bytes; of the tenth only the lowest bit fits.
            for (var shift = 0; shift < 64; shift += 7)
            {
                if (position >= data.Length) throw Truncated("a varint running past the end");
                var b = data[position++];
                result |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return result;
            }
            throw Truncated("a varint longer than 10 bytes");
        }

        public uint Fixed32()
        {
            if (position + 4 > data.Length) throw Truncated("a fixed32 running past the end");
            var value = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
            position += 4;
            return value;
        }

        public ulong Fixed64()
        {
            if (position + 8 > data.Length) throw Truncated("a fixed64 running past the end");
            var value = BinaryPrimitives.ReadUInt64LittleEndian(data[position..]);
            position += 8;
            return value;
        }

        public ReadOnlySpan<byte> LengthDelimited(int wire)
        {
            if (wire != WireLength) throw Truncated($"wire type {wire} where a length-delimited value belongs");
            var length = Varint();
            // Compared as ulong before the casts to int, so a huge length is rejected here and
            // cannot wrap to a small or negative one.
            if (length > (ulong)(data.Length - position)) throw Truncated("a length running past the end");
            // A view into the same bytes, not a copy; a nested reader works on it and cannot run
            // past its end.
            var slice = data.Slice(position, (int)length);
            position += (int)length;
            return slice;
        }

        /// <summary>
        /// Reads a value and discards it, with the same bounds checks as for a known field.
        /// </summary>
        public void Skip(int wire)
        {
            switch (wire)
            {
                case WireVarint: Varint(); break;
                case WireFixed64: Fixed64(); break;
                case WireFixed32: Fixed32(); break;
                case WireLength: LengthDelimited(wire); break;
                case WireStartGroup:
                    // A group has no length, so its fields are skipped one by one until the end
                    // tag; a group inside it is consumed by the recursive call. An end tag outside
                    // a group falls to the default case and throws.
                    while (true)
                    {
                        var (_, inner) = Tag();
                        if (inner == WireEndGroup) break;
                        Skip(inner);
                    }
                    break;
                default: throw Truncated($"the unknown wire type {wire}");
            }
        }

        /// <summary>
        /// Builds the exception for the caller to throw. The position counts from the start of this
        /// reader's own slice, not of the whole input, and lies after the bytes already consumed.
        /// </summary>
        private readonly LuaException Truncated(string what) =>
            new($"pb.decode: invalid bytes for '{typeName}': {what} at byte {position}");
    }
}
