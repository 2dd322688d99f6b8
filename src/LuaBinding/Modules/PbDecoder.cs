/*
 * Turns protocol-buffer wire bytes into Lua tables, keeping intermediate values on the Lua stack.
 * Decode pushes the target table, ReadFields loops over the tags, and ReadField sends each known
 * field down the list, packed, map or single-value path; nested messages come back into ReadFields
 * through ReadValue. Each message table, decoded, empty or default, is completed by Finish, which
 * needs it on top of the stack. The readers share one PbReader by reference: a length-delimited
 * part narrows its End and must restore it before the caller reads on. Defaults tables and
 * metatables are kept per type name in the PbState's slots and reused.
 */
using LuaBinding.Interop;
using static LuaBinding.Modules.PbReader;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules;

/// <summary>
/// Reads protocol-buffer messages into Lua tables by a <see cref="PbState"/>'s types and options. A message
/// field seen twice is merged, the last member of a oneof wins (and the oneof's name is set to its name), a map
/// entry missing its key or value gets the type's default, and unknown fields are skipped.
/// </summary>
internal sealed class PbDecoder(PbState pb)
{
    private PbOptions Options => pb.Options;

    /// <summary>
    /// Decodes <paramref name="data"/> into the table at <paramref name="target"/> (0: a new one) and leaves the
    /// result on top of the stack.
    /// </summary>
    public void Decode(nint L, PbMessage message, ReadOnlySpan<byte> data, int target)
    {
        // The field count only presizes the table. A given target is pushed again, so the caller's
        // slot stays put while the copy on top becomes the result.
        if (target == 0) LuaNative.lua_createtable(L, 0, message.Fields.Count);
        else LuaNative.lua_pushvalue(L, target);
        var reader = new PbReader(data, "pb.decode", message.FullName);
        ReadFields(L, message, ref reader, LuaNative.lua_gettop(L), 0, 0);
        // Finish comes after all fields are read, since only then is it known which are absent. A
        // hook may swap the value on top, so the result need not be the target table itself.
        Finish(L, message, 0, null);
    }

    /// <summary>
    /// Pushes a table of <paramref name="message"/> as an empty message decodes; with <paramref name="allDefaults"/>
    /// it also holds every entry of the type's defaults table, whatever the options.
    /// </summary>
    public void PushEmpty(nint L, PbMessage message, bool allDefaults = false)
    {
        LuaNative.lua_createtable(L, 0, message.Fields.Count);
        if (allDefaults)
        {
            var table = LuaNative.lua_gettop(L);
            PushDefaults(L, message);
            LuaNative.lua_pushnil(L);
            while (LuaNative.lua_next(L, table + 1) != 0)
            {
                // lua_next leaves key, value. Copying the key gives key, value, key, and the
                // insert makes that key, key, value; lua_rawset takes the upper two and leaves one
                // key for the next lua_next.
                LuaNative.lua_pushvalue(L, -2);
                LuaNative.lua_insert(L, -2);
                LuaNative.lua_rawset(L, table);
            }
            LuaNative.lua_settop(L, table);
        }
        // Finish fills only absent fields, so the entries copied above stay as they are.
        Finish(L, message, 0, null);
    }

    /// <summary>
    /// Reads fields into <paramref name="table"/> up to the reader's end, or for a group (<paramref name="group"/>
    /// its field number) up to the group's end tag.
    /// </summary>
    private void ReadFields(nint L, PbMessage message, ref PbReader reader, int table, int depth, int group)
    {
        // The outermost message has depth 0 and each nested one adds 1, which bounds the recursion
        // that input can cause.
        if (depth > MaxDepth) throw reader.TooDeep();
        // Each nesting level keeps values on the Lua stack while inner levels run, so room is
        // requested per level.
        if (LuaNative.lua_checkstack(L, 8) == 0) throw new LuaException("pb.decode: out of Lua stack space");
        while (true)
        {
            if (reader.AtEnd)
            {
                // Only an end tag may close a group, so running out of data inside one is an
                // error. For a plain message the end of the data is the normal exit.
                if (group != 0) throw reader.Fault($"group {group} without its end", reader.Position);
                return;
            }
            var (number, wire) = reader.Tag();
            if (wire == WireEndGroup)
            {
                // An end tag must carry the number of the group being read. Outside a group that
                // number is 0, so an end tag for group 5 fails here.
                if (number != group) throw reader.Fault($"the end of group {number} that was never started", reader.Position);
                return;
            }
            if (message.ByNumber.TryGetValue(number, out var field)) ReadField(L, message, field, wire, ref reader, table, depth);
            else reader.Skip(number, wire, depth);
        }
    }

    /// <summary>
    /// Stores one occurrence of a field into the table and leaves the stack height as it found it.
    /// </summary>
    private void ReadField(nint L, PbMessage owner, PbField field, int wire, ref PbReader reader, int table, int depth)
    {
        if (field.Repeated)
        {
            PushList(L, field, table);
            var list = LuaNative.lua_gettop(L);
            // A map field is a repeated field whose message type is marked as a map entry; its
            // entries go into the list table by key instead of by position.
            if (field.TypeName is not null && pb.Schema.Message(field.TypeName) is { IsMapEntry: true } entry)
                ReadMapEntry(L, owner, field, entry, wire, ref reader, list, depth);
            else if (wire == WireLength && field.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message))
                ReadPacked(L, owner, field, ref reader, list);
            else
            {
                ReadValue(L, owner, field, wire, ref reader, depth, 0);
                // Appends after the current length: a list of 3 gets its new element at index 4.
                // Occurrences may therefore be interleaved with other fields.
                LuaNative.lua_rawseti(L, list, (int)LuaNative.lua_objlen(L, list) + 1);
            }
            LuaNative.lua_settop(L, list - 1);
            return;
        }
        // Stack index of the message table already stored for this field, or 0 when there is none
        // and a new one must be made.
        var merge = 0;
        if (field.IsMessage)
        {
            LuaStack.PushKey(L, field.Key);
            LuaNative.lua_rawget(L, table);
            if (LuaStack.TypeOf(L, -1) == LuaType.Table) merge = LuaNative.lua_gettop(L);
            else LuaNative.lua_settop(L, -2);
        }
        // The key goes under the value because lua_rawset expects them in that order.
        LuaStack.PushKey(L, field.Key);
        ReadValue(L, owner, field, wire, ref reader, depth, merge);
        // The store is needed even after a merge, because the type's hook may have returned a
        // different value.
        LuaNative.lua_rawset(L, table);
        if (merge != 0) LuaNative.lua_settop(L, merge - 1);
        if (field.Oneof is not null) SetOneof(L, owner, field, table);
    }

    /// <summary>The last member of a oneof read wins: the others are cleared, the oneof's name names it.</summary>
    private static void SetOneof(nint L, PbMessage owner, PbField field, int table)
    {
        foreach (var other in owner.Fields)
        {
            // Members are matched by oneof name, and the field just stored is skipped so that it
            // survives the clearing.
            if (other.Oneof != field.Oneof || ReferenceEquals(other, field)) continue;
            LuaStack.PushKey(L, other.Key);
            LuaNative.lua_pushnil(L);
            LuaNative.lua_rawset(L, table);
        }
        LuaStack.PushString(L, field.Oneof);
        LuaStack.PushKey(L, field.Key);
        LuaNative.lua_rawset(L, table);
    }

    /// <summary>
    /// Leaves the field's list on top of the stack, creating and storing it if the table has none.
    /// A value there that is not a table is replaced.
    /// </summary>
    private static void PushList(nint L, PbField field, int table)
    {
        LuaStack.PushKey(L, field.Key);
        LuaNative.lua_rawget(L, table);
        if (LuaStack.TypeOf(L, -1) == LuaType.Table) return;
        LuaNative.lua_settop(L, -2);
        LuaNative.lua_createtable(L, 0, 0);
        LuaStack.PushKey(L, field.Key);
        // lua_rawset consumes this copy, so the list itself remains on top for the caller.
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawset(L, table);
    }

    private void ReadPacked(nint L, PbMessage owner, PbField field, ref PbReader reader, int list)
    {
        var length = reader.Length();
        var outerEnd = reader.End;
        reader.End = reader.Position + length;
        // The tag's wire type describes the block; the elements inside use the wire type of the
        // field's own type.
        var wire = PbEncoder.WireTypeOf(field.Type);
        // The length is read once and then counted up. With 2 elements present, a block of three
        // fills indexes 3, 4 and 5; an empty block adds nothing.
        var n = (int)LuaNative.lua_objlen(L, list);
        while (!reader.AtEnd)
        {
            ReadScalar(L, owner, field, wire, ref reader);
            LuaNative.lua_rawseti(L, list, ++n);
        }
        reader.End = outerEnd;
    }

    private void ReadMapEntry(nint L, PbMessage owner, PbField field, PbMessage entry, int wire, ref PbReader reader, int map, int depth)
    {
        if (wire != WireLength) throw WrongWire(ref reader, owner, field, wire, WireLength);
        // An entry is read by its own loop here and not by ReadFields, so it must count its
        // nesting level itself.
        if (depth + 1 > MaxDepth) throw reader.TooDeep();
        var length = reader.Length();
        var outerEnd = reader.End;
        reader.End = reader.Position + length;
        // Two nils reserve the slots for key and value. Part number n lives at key + n - 1, so
        // part 1 is the key and part 2 the slot above it.
        LuaNative.lua_pushnil(L);
        LuaNative.lua_pushnil(L);
        var key = LuaNative.lua_gettop(L) - 1;
        while (!reader.AtEnd)
        {
            var (number, inner) = reader.Tag();
            if (number is 1 or 2 && entry.ByNumber.TryGetValue(number, out var part))
            {
                // Merge is 0, so a part seen twice in one entry is replaced by the later one, even
                // when it is a message.
                ReadValue(L, entry, part, inner, ref reader, depth + 1, 0);
                LuaNative.lua_replace(L, key + number - 1);
            }
            else reader.Skip(number, inner, depth + 1);
        }
        reader.End = outerEnd;
        for (var number = 1; number <= 2; number++)
        {
            // A slot that is still nil was not in the data and gets the zero of its type. If the
            // entry type does not declare that part, it stays nil.
            if (LuaStack.TypeOf(L, key + number - 1) != LuaType.Nil || !entry.ByNumber.TryGetValue(number, out var part)) continue;
            PushZero(L, part, true);
            LuaNative.lua_replace(L, key + number - 1);
        }
        // Lua tables cannot hold a nil key, so this is reported before the store.
        if (LuaStack.TypeOf(L, key) == LuaType.Nil) throw new LuaException($"pb.decode: map entry type '{entry.FullName}' has no key field");
        // Takes both slots off the stack. A later entry with the same key overwrites the earlier
        // one.
        LuaNative.lua_rawset(L, map);
    }

    /// <summary>Pushes one value of <paramref name="field"/>; a message is merged into <paramref name="merge"/> when not 0.</summary>
    private void ReadValue(nint L, PbMessage owner, PbField field, int wire, ref PbReader reader, int depth, int merge)
    {
        switch (field.Type)
        {
            case FieldType.Message:
            {
                if (wire != WireLength) throw WrongWire(ref reader, owner, field, wire, WireLength);
                var type = MessageType(field);
                var length = reader.Length();
                var outerEnd = reader.End;
                reader.End = reader.Position + length;
                PushTarget(L, type, merge);
                // The nested message ends where the narrowed reader ends, so it is read as group
                // 0.
                ReadFields(L, type, ref reader, LuaNative.lua_gettop(L), depth + 1, 0);
                reader.End = outerEnd;
                Finish(L, type, depth + 1, null);
                return;
            }
            case FieldType.Group:
            {
                if (wire != WireStartGroup) throw WrongWire(ref reader, owner, field, wire, WireStartGroup);
                var type = MessageType(field);
                PushTarget(L, type, merge);
                // A group carries no length, so End is left alone and the field number tells
                // ReadFields which end tag closes it.
                ReadFields(L, type, ref reader, LuaNative.lua_gettop(L), depth + 1, field.Number);
                Finish(L, type, depth + 1, null);
                return;
            }
        }
        var expected = PbEncoder.WireTypeOf(field.Type);
        // Checked before any bytes of the value are consumed, since a different wire type would
        // make the reader misjudge where the value ends.
        if (wire != expected) throw WrongWire(ref reader, owner, field, wire, expected);
        ReadScalar(L, owner, field, wire, ref reader);
    }

    /// <summary>
    /// Lua tables are references, so pushing the existing one makes new fields land in it;
    /// otherwise a new table is pushed.
    /// </summary>
    private static void PushTarget(nint L, PbMessage type, int merge)
    {
        if (merge != 0) LuaNative.lua_pushvalue(L, merge);
        else LuaNative.lua_createtable(L, 0, type.Fields.Count);
    }

    /// <summary>
    /// Reads one value and pushes one Lua value, for single fields and packed elements alike. The
    /// caller has already settled the wire type.
    /// </summary>
    private void ReadScalar(nint L, PbMessage owner, PbField field, int wire, ref PbReader reader)
    {
        switch (field.Type)
        {
            case FieldType.Double: LuaNative.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(reader.Fixed64())); break;
            case FieldType.Float: LuaNative.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(reader.Fixed32())); break;
            // The cast keeps the low 32 bits. A negative int32 is sent as a 64-bit varint, so -1
            // arrives as all ones and comes out as -1 again.
            case FieldType.Int32: LuaNative.lua_pushnumber(L, (int)reader.Varint()); break;
            case FieldType.Uint32: LuaNative.lua_pushnumber(L, (uint)reader.Varint()); break;
            case FieldType.Sint32: LuaNative.lua_pushnumber(L, UnZigZag32((uint)reader.Varint())); break;
            case FieldType.Fixed32: LuaNative.lua_pushnumber(L, reader.Fixed32()); break;
            case FieldType.Sfixed32: LuaNative.lua_pushnumber(L, (int)reader.Fixed32()); break;
            // 64-bit values go through PbInteger with the Int64 option, because a double holds
            // exact integers only up to 2^53. The flag tells whether the bits are signed.
            case FieldType.Int64: PbInteger.Push(L, (long)reader.Varint(), true, Options.Int64); break;
            case FieldType.Uint64: PbInteger.Push(L, (long)reader.Varint(), false, Options.Int64); break;
            case FieldType.Sint64: PbInteger.Push(L, UnZigZag64(reader.Varint()), true, Options.Int64); break;
            case FieldType.Fixed64: PbInteger.Push(L, (long)reader.Fixed64(), false, Options.Int64); break;
            case FieldType.Sfixed64: PbInteger.Push(L, (long)reader.Fixed64(), true, Options.Int64); break;
            case FieldType.Bool: LuaNative.lua_pushboolean(L, reader.Varint() != 0 ? 1 : 0); break;
            case FieldType.Enum: PushEnum(L, field, (int)reader.Varint()); break;
            case FieldType.String:
            case FieldType.Bytes: LuaStack.PushBytes(L, reader.Bytes()); break;
            default: throw new LuaException($"pb.decode: field '{owner.FullName}.{field.Name}' has the unsupported type {field.Type}");
        }
    }

    /// <summary>
    /// Undoes zigzag coding, where the lowest bit carries the sign: 0, 1, 2, 3 become 0, -1, 1, -2.
    /// For 3, the shift gives 1, and 1 ^ -1 is -2.
    /// </summary>
    public static int UnZigZag32(uint n) => (int)(n >> 1) ^ -(int)(n & 1);

    public static long UnZigZag64(ulong n) => (long)(n >> 1) ^ -(long)(n & 1);

    /// <summary>
    /// The hook runs after the number has been turned into a name, so it sees the form the options
    /// chose. Enum defaults go straight to PushEnumValue and run no hook.
    /// </summary>
    private void PushEnum(nint L, PbField field, int number)
    {
        PushEnumValue(L, pb.Schema.Enum(field.TypeName!), number);
        if (Options.Hooks) ApplyHook(L, field.TypeName!);
    }

    /// <summary>
    /// Looked up when a value needs it, so a type that is not loaded fails only once such a field
    /// is met.
    /// </summary>
    private PbMessage MessageType(PbField field) =>
        pb.Schema.Message(field.TypeName!) ?? throw new LuaException($"pb.decode: type '{field.TypeName}' is not loaded");

    private static LuaException WrongWire(ref PbReader reader, PbMessage owner, PbField field, int wire, int expected) =>
        new($"pb.decode: field '{owner.FullName}.{field.Name}' has wire type {wire}, expected {expected}, at byte {reader.Position}");

    // ----- what a decoded table shows of absent fields -----

    /// <summary>
    /// Completes the message table on top: fills defaults as the options say, sets its metatable, runs its hook
    /// (which may replace the table on top). <paramref name="chain"/> holds the types of default messages being
    /// made, so a type that contains itself stops there.
    /// </summary>
    private void Finish(nint L, PbMessage message, int depth, HashSet<PbMessage>? chain)
    {
        var table = LuaNative.lua_gettop(L);
        if (LuaNative.lua_checkstack(L, 8) == 0) throw new LuaException("pb.decode: out of Lua stack space");
        // Copy mode fills every type of message, Auto only proto3 ones.
        var fill = Options.Defaults == PbDefaultMode.Copy || (Options.Defaults == PbDefaultMode.Auto && message.Proto3);
        if (fill || Options.DecodeDefaultArray || Options.DecodeDefaultMessage)
        {
            // Scalars come from the type's defaults table, so one a script set with pb.defaults is what it gets.
            var defaults = 0;
            if (fill)
            {
                PushDefaults(L, message);
                defaults = LuaNative.lua_gettop(L);
            }
            var top = LuaNative.lua_gettop(L);
            foreach (var field in message.Fields)
            {
                // Filling a oneof member would make it look as if it had been set.
                if (field.Oneof is not null) continue;
                // Lists and messages depend on their own options, even when fill is off. Scalars
                // need fill, and in Auto mode also a field without presence, so that an unset
                // field with presence stays nil.
                var wanted = field.Repeated ? Options.DecodeDefaultArray
                    : field.IsMessage ? Options.DecodeDefaultMessage
                    : fill && (field.NoPresence || Options.Defaults == PbDefaultMode.Copy);
                if (!wanted) continue;
                LuaStack.PushKey(L, field.Key);
                LuaNative.lua_rawget(L, table);
                var absent = LuaStack.TypeOf(L, -1) == LuaType.Nil;
                // Drops the looked-up value, so each field starts from the same stack height.
                LuaNative.lua_settop(L, top);
                if (!absent) continue;
                if (field.Repeated) LuaNative.lua_createtable(L, 0, 0);
                else if (field.IsMessage)
                {
                    if (!PushDefaultMessage(L, field, depth, chain)) continue;
                }
                else
                {
                    // Only scalars reach this branch and they are wanted only with fill, so the
                    // defaults table is on the stack here.
                    LuaStack.PushKey(L, field.Key);
                    LuaNative.lua_rawget(L, defaults);
                    // A defaults table set by a script may lack this field, which then stays
                    // absent.
                    if (LuaStack.TypeOf(L, -1) == LuaType.Nil)
                    {
                        LuaNative.lua_settop(L, top);
                        continue;
                    }
                }
                LuaStack.PushKey(L, field.Key);
                LuaNative.lua_insert(L, -2);
                LuaNative.lua_rawset(L, table);
            }
            LuaNative.lua_settop(L, table);
        }
        // In this mode defaults are not stored in the message but read through the metatable. It
        // is set before the hook runs, so the hook sees them too.
        if (Options.Defaults == PbDefaultMode.Metatable)
        {
            PushMetatable(L, message);
            LuaNative.lua_setmetatable(L, table);
        }
        if (Options.Hooks) ApplyHook(L, message.FullName);
    }

    /// <summary>
    /// Pushes a completed default message and returns true, or pushes nothing and returns false.
    /// Reaching the depth limit here just leaves the field absent instead of failing.
    /// </summary>
    private bool PushDefaultMessage(nint L, PbField field, int depth, HashSet<PbMessage>? chain)
    {
        var type = pb.Schema.Message(field.TypeName!);
        if (type is null || type.IsMapEntry || depth + 1 > MaxDepth) return false;
        chain ??= [];
        // A type already being made further up is not made again. The outer message is not in the
        // chain, so a decoded Node with a Node field gets one default Node inside it, and that one
        // gets none.
        if (!chain.Add(type)) return false;
        LuaNative.lua_createtable(L, 0, type.Fields.Count);
        Finish(L, type, depth + 1, chain);
        // Removed again so that a sibling field of the same type still gets its own default.
        chain.Remove(type);
        return true;
    }

    /// <summary>Replaces the value on top with what the decode hook of <paramref name="type"/> returns, if anything.</summary>
    private void ApplyHook(nint L, string type)
    {
        var value = LuaNative.lua_gettop(L);
        // On true the hook's result is on top, and lua_replace moves it into the value's slot, so
        // the height is unchanged.
        if (PbHooks.Call(L, pb, PbState.HooksSlot, type, value, "pb.decode")) LuaNative.lua_replace(L, value);
    }

    /// <summary>Pushes the defaults table of <paramref name="message"/> (made once, or what a script set).</summary>
    public void PushDefaults(nint L, PbMessage message)
    {
        pb.PushEntry(L, PbState.DefaultsSlot, message.FullName);
        // The table pushed is the shared one for the type, so callers copy entries out of it and
        // do not write to it.
        if (LuaStack.TypeOf(L, -1) == LuaType.Table) return;
        LuaNative.lua_settop(L, -2);
        LuaNative.lua_createtable(L, 0, message.Fields.Count);
        var table = LuaNative.lua_gettop(L);
        foreach (var field in message.Fields)
        {
            // These fields have no entry, so in metatable mode they read as nil when absent.
            if (field.Repeated || field.IsMessage || field.Oneof is not null) continue;
            LuaStack.PushKey(L, field.Key);
            PushDefault(L, field);
            LuaNative.lua_rawset(L, table);
        }
        // One reference goes to SetEntry, the other stays on top as the result.
        LuaNative.lua_pushvalue(L, table);
        pb.SetEntry(L, PbState.DefaultsSlot, message.FullName);
    }

    /// <summary>
    /// Pushes the type's metatable, building it on first use. Its __index is the shared defaults
    /// table itself, so a change to an entry there shows in messages already decoded.
    /// </summary>
    private void PushMetatable(nint L, PbMessage message)
    {
        pb.PushEntry(L, PbState.MetatablesSlot, message.FullName);
        if (LuaStack.TypeOf(L, -1) == LuaType.Table) return;
        LuaNative.lua_settop(L, -2);
        LuaNative.lua_createtable(L, 0, 1);
        LuaStack.PushKey(L, "__index"u8);
        PushDefaults(L, message);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pushvalue(L, -1);
        pb.SetEntry(L, PbState.MetatablesSlot, message.FullName);
    }

    /// <summary>The value an absent field reads as: its declared default, or the zero of its type.</summary>
    public void PushDefault(nint L, PbField field) => PushValueOf(L, field, field.DefaultText);

    /// <summary>The zero of the field's type (a map entry's missing part): an empty message for message types.</summary>
    private void PushZero(nint L, PbField field, bool messages)
    {
        if (field.IsMessage && messages) PushEmpty(L, MessageType(field));
        else PushValueOf(L, field, null);
    }

    /// <summary>
    /// Pushes the value that a default text stands for; a null text means the zero of the type.
    /// </summary>
    private void PushValueOf(nint L, PbField field, string? text)
    {
        switch (field.Type)
        {
            case FieldType.String: LuaStack.PushString(L, text ?? ""); break;
            case FieldType.Bytes: LuaStack.PushBytes(L, text is null ? [] : field.DefaultBytes); break;
            case FieldType.Bool: LuaNative.lua_pushboolean(L, text == "true" ? 1 : 0); break;
            case FieldType.Enum:
                var type = pb.Schema.Enum(field.TypeName!);
                // A declared default is looked up by name, and without one the first listed value
                // is used. An enum that is not loaded, has no values or does not know the name
                // gives 0.
                var number = text is not null ? type?.NumberOf(text) : type is { Values.Count: > 0 } ? type.Values[0].Number : 0;
                PushEnumValue(L, type, number ?? 0);
                break;
            case FieldType.Message:
            case FieldType.Group: LuaNative.lua_pushnil(L); break;
            case FieldType.Int64:
            case FieldType.Sint64:
            case FieldType.Sfixed64:
            case FieldType.Uint64:
            case FieldType.Fixed64:
                PbInteger.TryParse(text ?? "0", out var n);
                // Uses the same option as decoded values, so a default has the same Lua form as a
                // value that was read.
                PbInteger.Push(L, n, field.Type is not (FieldType.Uint64 or FieldType.Fixed64), Options.Int64);
                break;
            default: LuaNative.lua_pushnumber(L, text is null ? 0 : ParseNumber(text)); break;
        }
    }

    /// <summary>
    /// Falls back to the number when names are switched off, the enum is not loaded or the number
    /// has no name, so unknown values are kept.
    /// </summary>
    private void PushEnumValue(nint L, PbEnum? type, int number)
    {
        var name = Options.EnumAsValue ? null : type?.NameOf(number);
        if (name is null) LuaNative.lua_pushnumber(L, number);
        else LuaStack.PushString(L, name);
    }

    /// <summary>
    /// Default texts spell the special values this way. Other texts are parsed with the invariant
    /// culture, so "1.5" reads the same under any system locale, and text that does not parse gives
    /// 0.
    /// </summary>
    private static double ParseNumber(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0,
    };
}
