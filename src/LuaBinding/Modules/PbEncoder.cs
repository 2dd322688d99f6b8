/*
 * Encodes a Lua table into protobuf wire bytes by recursive descent over the message's field list.
 * Encode starts at the root, EncodeMessage looks up each field in the table, EncodeField splits
 * single, list and map values, and EncodeValue writes tag and value, going back to EncodeMessage
 * for nested messages. The methods share the Lua stack and the PbWriter: values are passed as
 * absolute stack indices, and each method that pushes drops its extras before returning normally.
 * A value that does not fit ends the run with a LuaException. The static bit and zigzag helpers
 * also serve PbFormat.Pack.
 */
using LuaBinding.Interop;
using static LuaBinding.Modules.PbReader;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules;

/// <summary>
/// Writes Lua tables as protocol-buffer messages of a <see cref="PbState"/>'s types, byte for byte as Google's
/// encoders do: fields by number, proto3 zero values left out, packed lists where the type says so, map entries
/// with both key and value. Tables are read raw (no metamethods); keys that are no field are ignored.
/// </summary>
internal sealed class PbEncoder(PbState pb)
{
    private const string Caller = "pb.encode";

    /// <summary>
    /// The table index must be absolute, since keys are pushed before the table is read and a
    /// negative index would then point at something else.
    /// </summary>
    public void Encode(nint L, PbMessage message, int table, PbWriter writer)
    {
        var top = LuaNative.lua_gettop(L);
        // A replacement from the root type's hook lies on top of the stack, so the current top is
        // its index. It stays there until the settop below, after the message is written.
        if (pb.Options.EncodeHooks && PbHooks.Call(L, pb, PbState.EncodeHooksSlot, message.FullName, table, Caller))
            table = LuaNative.lua_gettop(L);
        EncodeMessage(L, message, table, writer, 0);
        LuaNative.lua_settop(L, top);
    }

    /// <summary>
    /// Loops over the type's fields rather than the table's keys, so the output order follows
    /// WriteOrder and not Lua's hash order.
    /// </summary>
    private void EncodeMessage(nint L, PbMessage message, int table, PbWriter writer, int depth)
    {
        // The root has depth 0. Without this limit a table that contains itself would recurse
        // until the process ran out of stack.
        if (depth > MaxDepth)
            throw new LuaException($"{Caller}: messages nested deeper than {MaxDepth} levels at '{message.FullName}' (a table that contains itself?)");
        if (LuaStack.TypeOf(L, table) != LuaType.Table)
            throw new LuaException($"{Caller}: table expected for '{message.FullName}', got {LuaStack.TypeName(L, table)}");
        // Values of the outer levels stay on the stack while inner ones are written, so room is
        // reserved again at each level.
        if (LuaNative.lua_checkstack(L, 8) == 0) throw new LuaException($"{Caller}: out of Lua stack space");
        foreach (var field in message.WriteOrder)
        {
            LuaStack.PushKey(L, field.Key);
            LuaNative.lua_rawget(L, table);
            var value = LuaNative.lua_gettop(L);
            // Only nil counts as absent; false is a value and goes on to EncodeField.
            if (LuaStack.TypeOf(L, value) != LuaType.Nil) EncodeField(L, message, field, value, writer, depth);
            LuaNative.lua_settop(L, value - 1);
        }
    }

    private void EncodeField(nint L, PbMessage owner, PbField field, int value, PbWriter writer, int depth)
    {
        if (!field.Repeated)
        {
            // The start is taken before the tag and the payload after it. An int32 of 0 yields a
            // tag and one zero byte; the payload is all zero, so truncating to the start removes
            // the tag too. A double of -0.0 has its sign bit set and is therefore kept.
            var start = writer.Length;
            var payload = EncodeValue(L, owner, field, value, writer, depth);
            if (field.NoPresence && !pb.Options.EncodeDefaults && writer.AllZeroFrom(payload)) writer.Truncate(start);
            return;
        }
        if (LuaStack.TypeOf(L, value) != LuaType.Table)
            throw new LuaException($"{Caller}: table expected for repeated field '{owner.FullName}.{field.Name}', got {LuaStack.TypeName(L, value)}");
        // A map field is also marked repeated, so it must be recognised before the list code,
        // which reads only keys 1 to count.
        if (field.TypeName is not null && pb.Schema.Message(field.TypeName) is { IsMapEntry: true } entry)
        {
            EncodeMap(L, field, entry, value, writer, depth);
            return;
        }
        var count = (int)LuaNative.lua_objlen(L, value);
        // Leaving before the tag means an empty list writes nothing, rather than a packed field of
        // length 0.
        if (count == 0) return;
        if (field.Packed)
        {
            // Packed form is one tag and one length followed by bare values, hence WriteScalar and
            // not EncodeValue. Each element lands at top + 1, and resetting to top drops it with
            // any hook replacement above it.
            writer.Tag(field.Number, WireLength);
            var start = writer.BeginLength();
            var top = LuaNative.lua_gettop(L);
            for (var i = 1; i <= count; i++)
            {
                LuaNative.lua_rawgeti(L, value, i);
                WriteScalar(L, owner, field, Hooked(L, field, top + 1), writer);
                LuaNative.lua_settop(L, top);
            }
            writer.EndLength(start);
            return;
        }
        // Each element gets its own tag here. Zero elements are kept, because dropping them would
        // change the list's length and positions.
        for (var i = 1; i <= count; i++)
        {
            LuaNative.lua_rawgeti(L, value, i);
            EncodeValue(L, owner, field, LuaNative.lua_gettop(L), writer, depth);
            LuaNative.lua_settop(L, -2);
        }
    }

    private void EncodeMap(nint L, PbField field, PbMessage entry, int map, PbWriter writer, int depth)
    {
        if (!entry.ByNumber.TryGetValue(1, out var keyField) || !entry.ByNumber.TryGetValue(2, out var valueField))
            throw new LuaException($"{Caller}: map entry type '{entry.FullName}' lacks its key or value field");
        // Lua gives no fixed order for table keys, so this option sorts them first to make equal
        // maps give equal bytes. Each key is pushed twice, and rawget turns the copy into its
        // value: key at top + 1, value at top + 2.
        if (pb.Options.EncodeOrder)
        {
            foreach (var key in SortedKeys(L, map))
            {
                var top = LuaNative.lua_gettop(L);
                PushKey(L, key);
                LuaNative.lua_pushvalue(L, -1);
                LuaNative.lua_rawget(L, map);
                EncodeEntry(L, field, entry, keyField, valueField, top + 1, top + 2, writer, depth);
                LuaNative.lua_settop(L, top);
            }
            return;
        }
        LuaNative.lua_pushnil(L);
        // After lua_next the key is at top - 1 and the value at top. Cutting back to top - 1
        // leaves just the key, which the next call needs to continue.
        while (LuaNative.lua_next(L, map) != 0)
        {
            var top = LuaNative.lua_gettop(L);
            LuaNative.lua_pushvalue(L, top - 1); // a copy, so a number key is never turned into a string in place
            EncodeEntry(L, field, entry, keyField, valueField, top + 1, top, writer, depth);
            LuaNative.lua_settop(L, top - 1);
        }
    }

    /// <summary>
    /// Writes one entry as a nested message. Calling EncodeValue directly bypasses the zero check
    /// in EncodeField, so a key or value of 0 is still written. The entry counts as a level: for a
    /// map in the root, a message value is encoded at depth 2.
    /// </summary>
    private void EncodeEntry(nint L, PbField field, PbMessage entry, PbField keyField, PbField valueField, int key, int value,
        PbWriter writer, int depth)
    {
        if (keyField.Type == FieldType.String && LuaStack.TypeOf(L, key) != LuaType.String)
            throw new LuaException($"{Caller}: string key expected for map field '{field.Name}' ({entry.FullName}), got {LuaStack.TypeName(L, key)}");
        writer.Tag(field.Number, WireLength);
        var start = writer.BeginLength();
        EncodeValue(L, entry, keyField, key, writer, depth + 1);
        EncodeValue(L, entry, valueField, value, writer, depth + 1);
        writer.EndLength(start);
    }

    /// <summary>Writes the tag and value of one field; returns where the value's own bytes start.</summary>
    private int EncodeValue(nint L, PbMessage owner, PbField field, int value, PbWriter writer, int depth)
    {
        var top = LuaNative.lua_gettop(L);
        // The hook may push a replacement, so top was saved first and is restored at the end,
        // whichever case runs.
        value = Hooked(L, field, value);
        int payload;
        switch (field.Type)
        {
            case FieldType.Message:
                writer.Tag(field.Number, WireLength);
                payload = writer.BeginLength();
                EncodeMessage(L, MessageType(field), value, writer, depth + 1);
                writer.EndLength(payload);
                break;
            // A group has no length; it is closed by an end tag with the same field number.
            case FieldType.Group:
                writer.Tag(field.Number, WireStartGroup);
                payload = writer.Length;
                EncodeMessage(L, MessageType(field), value, writer, depth + 1);
                writer.Tag(field.Number, WireEndGroup);
                break;
            default:
                writer.Tag(field.Number, WireTypeOf(field.Type));
                payload = writer.Length;
                WriteScalar(L, owner, field, value, writer);
                break;
        }
        LuaNative.lua_settop(L, top);
        return payload;
    }

    /// <summary>Where the value to write is: the encode hook's replacement (pushed) or the value itself.</summary>
    private int Hooked(nint L, PbField field, int value) =>
        pb.Options.EncodeHooks && field.TypeName is not null
        && PbHooks.Call(L, pb, PbState.EncodeHooksSlot, field.TypeName, value, Caller)
            ? LuaNative.lua_gettop(L)
            : value;

    /// <summary>
    /// Types are looked up by name while encoding, so a type that is not loaded fails only when a
    /// value that needs it is written.
    /// </summary>
    private PbMessage MessageType(PbField field) =>
        pb.Schema.Message(field.TypeName!) ?? throw new LuaException($"{Caller}: type '{field.TypeName}' is not loaded");

    /// <summary>
    /// Writes the value without a tag, so that packed lists and tagged fields can share it.
    /// </summary>
    private void WriteScalar(nint L, PbMessage owner, PbField field, int value, PbWriter writer)
    {
        switch (field.Type)
        {
            case FieldType.Double: writer.Fixed64(DoubleBits(Number(L, value, owner, field))); break;
            case FieldType.Float: writer.Fixed32(FloatBits((float)Number(L, value, owner, field))); break;
            // The cast to int keeps the low 32 bits, and widening through long extends the sign:
            // -1 becomes 64 one bits, a ten-byte varint. The uint32 case below widens without
            // sign, so -1 goes out as 4294967295 in five bytes.
            case FieldType.Int32: writer.Varint((ulong)(long)(int)Integer(L, value, owner, field)); break;
            case FieldType.Uint32: writer.Varint((uint)Integer(L, value, owner, field)); break;
            case FieldType.Int64:
            case FieldType.Uint64: writer.Varint((ulong)Integer(L, value, owner, field)); break;
            case FieldType.Sint32: writer.Varint(ZigZag32((int)Integer(L, value, owner, field))); break;
            case FieldType.Sint64: writer.Varint(ZigZag64(Integer(L, value, owner, field))); break;
            case FieldType.Fixed32:
            case FieldType.Sfixed32: writer.Fixed32((uint)Integer(L, value, owner, field)); break;
            case FieldType.Fixed64:
            case FieldType.Sfixed64: writer.Fixed64((ulong)Integer(L, value, owner, field)); break;
            // Follows Lua's truth rule: only nil and false write 0, so the number 0 and an empty
            // string write 1.
            case FieldType.Bool: writer.Varint(LuaNative.lua_toboolean(L, value) != 0 ? 1UL : 0UL); break;
            case FieldType.Enum: writer.Varint((ulong)(long)EnumNumber(L, value, owner, field)); break;
            case FieldType.String:
            case FieldType.Bytes:
                var bytes = LuaStack.ToSpan(L, value);
                if (bytes.IsNull) throw Mismatch(L, value, owner, field, "string");
                writer.Bytes(bytes.Span);
                break;
            default: throw new LuaException($"{Caller}: field '{owner.FullName}.{field.Name}' has a message type where a scalar belongs");
        }
    }

    public static int WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireLength,
        FieldType.Group => WireStartGroup,
        _ => WireVarint,
    };

    // A script's NaN is whatever its arithmetic produced (0/0 sets the sign bit on x86): write the one NaN
    // Google's encoders write, so equal messages give equal bytes.
    public static ulong DoubleBits(double value) => double.IsNaN(value) ? 0x7FF8000000000000UL : BitConverter.DoubleToUInt64Bits(value);

    /// <summary>
    /// The 32-bit counterpart of DoubleBits.
    /// </summary>
    public static uint FloatBits(float value) => float.IsNaN(value) ? 0x7FC00000U : BitConverter.SingleToUInt32Bits(value);

    /// <summary>
    /// The arithmetic shift gives 0 or -1, so small magnitudes stay small: 0, -1, 1, -2 become 0,
    /// 1, 2, 3. Casting to uint before widening keeps the upper 32 bits zero.
    /// </summary>
    public static ulong ZigZag32(int n) => (uint)((n << 1) ^ (n >> 31));

    public static ulong ZigZag64(long n) => (ulong)((n << 1) ^ (n >> 63));

    /// <summary>
    /// lua_isnumber also accepts numeric strings, so "1.5" works for a double field.
    /// </summary>
    private static double Number(nint L, int value, PbMessage owner, PbField field)
    {
        if (LuaNative.lua_isnumber(L, value) == 0) throw Mismatch(L, value, owner, field, "number");
        return LuaNative.lua_tonumber(L, value);
    }

    /// <summary>
    /// Fractions are cut towards zero, so 2.7 gives 2, and NaN gives 0. Narrowing to 32 bits is
    /// left to the caller.
    /// </summary>
    private static long Integer(nint L, int value, PbMessage owner, PbField field) =>
        PbInteger.TryRead(L, value, out var n) ? n : throw Mismatch(L, value, owner, field, "number");

    /// <summary>
    /// A number is written without checking that the enum declares it. A string is tried as a value
    /// name first and as numeric text second, and only that path needs the enum type to be loaded.
    /// </summary>
    private int EnumNumber(nint L, int value, PbMessage owner, PbField field)
    {
        if (LuaStack.TypeOf(L, value) != LuaType.String) return (int)Integer(L, value, owner, field);
        var type = pb.Schema.Enum(field.TypeName!) ?? throw new LuaException($"{Caller}: type '{field.TypeName}' is not loaded");
        if (type.NumberOf(LuaStack.ToSpan(L, value).Span) is { } number) return number;
        if (PbInteger.TryRead(L, value, out var text)) return (int)text; // "2" or "#2"
        throw new LuaException(
            $"{Caller}: '{LuaStack.ToString(L, value)}' is not a value of enum '{type.FullName}' (field '{owner.FullName}.{field.Name}')");
    }

    private static LuaException Mismatch(nint L, int value, PbMessage owner, PbField field, string expected) =>
        new($"{Caller}: {expected} expected for field '{owner.FullName}.{field.Name}', got {LuaStack.TypeName(L, value)}");

    // ----- map keys in order -----

    private static List<object> SortedKeys(nint L, int map)
    {
        var keys = new List<object>();
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, map) != 0)
        {
            // The type is tested before anything is converted, so the key on the stack stays as it
            // was and lua_next can go on from it.
            switch (LuaStack.TypeOf(L, -2))
            {
                case LuaType.Number: keys.Add(LuaNative.lua_tonumber(L, -2)); break;
                case LuaType.Boolean: keys.Add(LuaNative.lua_toboolean(L, -2) != 0); break;
                case LuaType.String: keys.Add(LuaStack.ToBytes(L, -2)!); break;
                default: throw new LuaException($"{Caller}: a map key of type {LuaStack.TypeName(L, -2)} cannot be written");
            }
            LuaNative.lua_settop(L, -2);
        }
        keys.Sort(CompareKeys);
        return keys;
    }

    /// <summary>
    /// Strings compare by unsigned bytes, so "10" sorts before "9" and "Z" before "a". Keys of
    /// different types compare by Rank, which gives one consistent order for a mixed table:
    /// booleans, numbers, strings.
    /// </summary>
    private static int CompareKeys(object a, object b) => (a, b) switch
    {
        (double x, double y) => x.CompareTo(y),
        (bool x, bool y) => x.CompareTo(y),
        (byte[] x, byte[] y) => x.AsSpan().SequenceCompareTo(y),
        _ => Rank(a).CompareTo(Rank(b)),
    };

    private static int Rank(object key) => key switch { bool => 0, double => 1, _ => 2 };

    /// <summary>
    /// Turns a key from SortedKeys back into an equal Lua value; that method yields only double,
    /// bool and byte[], so the default case is a byte array.
    /// </summary>
    private static void PushKey(nint L, object key)
    {
        switch (key)
        {
            case double n: LuaNative.lua_pushnumber(L, n); break;
            case bool b: LuaNative.lua_pushboolean(L, b ? 1 : 0); break;
            default: LuaStack.PushBytes(L, (byte[])key); break;
        }
    }
}
