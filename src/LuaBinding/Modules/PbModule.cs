using LuaBinding.Binding;
using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>
/// The protocol-buffer module "pb": types come from serialized descriptor sets ("protoc -o"), read with
/// Google.Protobuf; messages are plain Lua tables.
/// <code>
/// pb.load(bytes)                 → true, byte count | false, message
/// pb.encode(type, table)         → bytes            pb.decode(type, bytes) → table
/// pb.clear([type])               pb.type(name)      → full name, base name, "message" | "enum"
/// pb.types()                     → iterator of what pb.type returns, for every loaded type
/// pb.field(type, name | number)  → name, number, type, default, label, oneof
/// pb.fields(type)                → iterator of what pb.field returns, in declaration order
/// pb.enum(type, name | number)   → number | name
/// </code>
/// Decoded tables hold every repeated and map field (empty when absent), the zero value of absent proto3
/// scalars and the declared default of absent proto2 fields that have one; a set oneof member also sets the
/// oneof's name to the member's name.
/// </summary>
internal static class PbModule
{
    private static ReadOnlySpan<byte> Source => """
        local h = ...
        local pb = { load = h.load, encode = h.encode, decode = h.decode, clear = h.clear,
                     type = h.type, field = h.field, enum = h.enum }
        local unpack = unpack
        local function iterate(list)
          local i = 0
          return function()
            i = i + 1
            local item = list[i]
            if item then return unpack(item, 1, item.n) end
          end
        end
        function pb.types() return iterate(h.typelist()) end
        function pb.fields(name) return iterate(h.fieldlist(name)) end
        package.loaded.pb = pb
        """u8;

    public static void Open(LuaState state)
    {
        var schema = new PbSchema();
        var codec = new PbCodec(schema);
        var L = state.Handle;
        state.Load(L, Source, "pb", 0);
        LuaNative.lua_createtable(L, 0, 10);
        Add(state, L, "load", (s, l) =>
        {
            var bytes = LuaStack.ToBytes(l, 1) ?? throw LuaMarshal.Expected("string", l, 1);
            try
            {
                schema.Load(bytes);
            }
            catch (Exception e) when (e is Google.Protobuf.InvalidProtocolBufferException or InvalidOperationException)
            {
                LuaNative.lua_pushboolean(l, 0);
                LuaStack.PushString(l, "pb.load: not a descriptor set: " + e.Message);
                return 2;
            }
            LuaNative.lua_pushboolean(l, 1);
            LuaNative.lua_pushnumber(l, bytes.Length);
            return 2;
        }, multipleResults: true);
        Add(state, L, "encode", (s, l) =>
        {
            var message = MessageArg(schema, l, 1);
            LuaStack.PushBytes(l, codec.Encode(l, message, 2));
            return 1;
        });
        Add(state, L, "decode", (s, l) =>
        {
            var message = MessageArg(schema, l, 1);
            var data = LuaStack.ToSpan(l, 2);
            if (data.IsNull) throw LuaMarshal.Expected("string", l, 2);
            codec.Decode(l, message, data.Span);
            return 1;
        });
        Add(state, L, "clear", (s, l) =>
        {
            schema.Clear(LuaMarshal.ToStringArg(l, 1));
            return 0;
        });
        Add(state, L, "type", (s, l) =>
        {
            var name = LuaMarshal.ToStringArg(l, 1) ?? throw LuaMarshal.Expected("string", l, 1);
            if (schema.Message(name) is { } m) return PushType(l, m.FullName, m.BaseName, "message");
            if (schema.Enum(name) is { } e) return PushType(l, e.FullName, e.BaseName, "enum");
            return 0;
        }, multipleResults: true);
        Add(state, L, "typelist", (s, l) =>
        {
            LuaNative.lua_createtable(l, schema.Messages.Count + schema.Enums.Count, 0);
            var i = 0;
            foreach (var m in schema.Messages.Values) AddItem(l, ++i, () => PushType(l, m.FullName, m.BaseName, "message"));
            foreach (var e in schema.Enums.Values) AddItem(l, ++i, () => PushType(l, e.FullName, e.BaseName, "enum"));
            return 1;
        });
        Add(state, L, "field", (s, l) =>
        {
            var message = MessageArg(schema, l, 1);
            var field = LuaStack.TypeOf(l, 2) == LuaType.Number
                ? message.ByNumber.GetValueOrDefault((int)LuaNative.lua_tonumber(l, 2))
                : message.ByName.GetValueOrDefault(LuaMarshal.ToStringArg(l, 2) ?? "");
            return field is null ? 0 : PushField(l, codec, field);
        }, multipleResults: true);
        Add(state, L, "fieldlist", (s, l) =>
        {
            var message = MessageArg(schema, l, 1);
            LuaNative.lua_createtable(l, message.Fields.Count, 0);
            var i = 0;
            foreach (var f in message.Fields) AddItem(l, ++i, () => PushField(l, codec, f));
            return 1;
        });
        Add(state, L, "enum", (s, l) =>
        {
            var name = LuaMarshal.ToStringArg(l, 1) ?? throw LuaMarshal.Expected("string", l, 1);
            var type = schema.Enum(name) ?? throw new LuaException($"pb.enum: enum '{name}' is not loaded");
            if (LuaStack.TypeOf(l, 2) == LuaType.Number)
            {
                var valueName = type.NameOf((int)LuaNative.lua_tonumber(l, 2));
                if (valueName is null) return 0;
                LuaStack.PushString(l, valueName);
                return 1;
            }
            var number = type.NumberOf(LuaMarshal.ToStringArg(l, 2) ?? "");
            if (number is null) return 0;
            LuaNative.lua_pushnumber(l, number.Value);
            return 1;
        });
        if (LuaNative.lua_pcall(L, 1, 0, 0) != LuaNative.Ok)
            throw new InvalidOperationException("opening pb failed: " + LuaStack.ToString(L, -1));
    }

    private static void Add(LuaState state, nint L, string name, LuaHostCall call, bool multipleResults = false)
    {
        LuaStack.PushString(L, name);
        state.PushHostFunction(L, "pb." + name, call, multipleResults ? HostCallShape.Multiple : HostCallShape.Single);
        LuaNative.lua_rawset(L, -3);
    }

    private static PbMessage MessageArg(PbSchema schema, nint L, int index)
    {
        var name = LuaMarshal.ToStringArg(L, index) ?? throw LuaMarshal.Expected("string", L, index);
        return schema.Message(name) ?? throw new LuaException($"pb: message type '{name}' is not loaded");
    }

    private static int PushType(nint L, string fullName, string baseName, string kind)
    {
        LuaStack.PushString(L, fullName);
        LuaStack.PushString(L, baseName);
        LuaStack.PushString(L, kind);
        return 3;
    }

    private static int PushField(nint L, PbCodec codec, PbField field)
    {
        LuaStack.PushString(L, field.Name);
        LuaNative.lua_pushnumber(L, field.Number);
        LuaStack.PushString(L, field.TypeText);
        if (field.Repeated) LuaNative.lua_pushnil(L);
        else codec.PushDefault(L, field);
        LuaStack.PushString(L, field.LabelName);
        LuaStack.PushString(L, field.Oneof);
        return 6;
    }

    /// <summary>Appends {values..., n = count} at <paramref name="index"/> of the list on top.</summary>
    private static void AddItem(nint L, int index, Func<int> push)
    {
        var list = LuaNative.lua_gettop(L);
        LuaNative.lua_createtable(L, 6, 1);
        var item = list + 1;
        var count = push();
        for (var i = count; i >= 1; i--) LuaNative.lua_rawseti(L, item, i);
        LuaStack.PushKey(L, "n"u8);
        LuaNative.lua_pushnumber(L, count);
        LuaNative.lua_rawset(L, item);
        LuaNative.lua_rawseti(L, list, index);
    }
}
