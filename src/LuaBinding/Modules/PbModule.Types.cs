/*
 * Answers questions about the schema of the current state and removes types or fields from it.
 * Lookups go through current.Schema, and PushType and PushField lay out the results in a fixed
 * order. The functions next_type and fieldlist are not called by scripts under those names: the
 * Lua source in this class wraps them as the iterators pb.types and pb.fields. A name that is not
 * loaded gives no result from type, but throws where a message or enum is required.
 */
using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>What scripts learn of the loaded types: pb.type, pb.types, pb.field, pb.fields, pb.enum, pb.clear.</summary>
internal sealed partial class PbModule
{
    private void AddTypes(Table table)
    {
        table.Add("clear", (s, l) =>
        {
            var schema = current.Schema;
            if (LuaStack.TypeOf(l, 1) is LuaType.None or LuaType.Nil)
            {
                schema.ClearAll();
                return 0;
            }
            var name = StringArg(l, 1, "pb.clear");
            if (LuaStack.TypeOf(l, 2) is LuaType.None or LuaType.Nil)
            {
                schema.Clear(name);
                return 0;
            }
            // With a second argument only a field goes, so the type must be a loaded message; an
            // unknown field is ignored.
            var message = MessageArg(l, 1, "pb.clear");
            var field = FieldOf(l, message, 2);
            if (field is not null) message.Remove(field.Name);
            return 0;
        });
        table.AddMultiple("type", (s, l) =>
        {
            var name = StringArg(l, 1, "pb.type");
            return PushType(l, name);
        });
        table.AddMultiple("next_type", (s, l) =>
        {
            // A generic for loop calls this with the state as argument 1 and the previous first
            // result as argument 2. That is nil on the first round and then the full name PushType
            // put first. Returning nothing ends the loop.
            var previous = LuaStack.TypeOf(l, 2) == LuaType.String ? LuaStack.ToString(l, 2) : null;
            var next = current.Schema.NextType(previous);
            return next is null ? 0 : PushType(l, next);
        });
        table.AddMultiple("field", (s, l) =>
        {
            var message = MessageArg(l, 1, "pb.field");
            var field = FieldOf(l, message, 2);
            return field is null ? 0 : PushField(l, field);
        });
        table.Add("fieldlist", (s, l) =>
        {
            var name = StringArg(l, 1, "pb.fields");
            // Enums are tried first, so that a name which is neither ends in MessageArg's error.
            // The result is a list of packed items, which pb.fields unpacks one per step.
            if (current.Schema.Enum(name) is { } e)
            {
                LuaNative.lua_createtable(l, e.Values.Count, 0);
                var n = 0;
                // AddItem runs the lambda at once, before the loop moves on; ++n gives Lua's
                // 1-based index.
                foreach (var (valueName, number) in e.Values)
                    AddItem(l, ++n, () =>
                    {
                        LuaStack.PushString(l, valueName);
                        LuaNative.lua_pushnumber(l, number);
                        return 2;
                    });
                return 1;
            }
            var message = MessageArg(l, 1, "pb.fields");
            LuaNative.lua_createtable(l, message.Fields.Count, 0);
            var i = 0;
            foreach (var f in message.Fields) AddItem(l, ++i, () => PushField(l, f));
            return 1;
        });
        table.Add("enum", (s, l) =>
        {
            var name = StringArg(l, 1, "pb.enum");
            var type = current.Schema.Enum(name) ?? throw new LuaException($"pb.enum: enum '{name}' is not loaded");
            // The argument's type picks the direction: a number looks up the name, anything else
            // is taken as a name and looks up the number. An unknown value gives no result, while
            // an unloaded enum throws above.
            if (LuaStack.TypeOf(l, 2) == LuaType.Number)
            {
                var valueName = type.NameOf((int)LuaNative.lua_tonumber(l, 2));
                if (valueName is null) return 0;
                LuaStack.PushString(l, valueName);
                return 1;
            }
            var number = type.NumberOf(LuaStack.ToString(l, 2) ?? "");
            if (number is null) return 0;
            LuaNative.lua_pushnumber(l, number.Value);
            return 1;
        });
    }

    /// <summary>
    /// Only a real Lua number counts as a field number, cut to an int; the string "1" is looked up
    /// as a name. Null means no such field, and the callers decide what follows.
    /// </summary>
    private static PbField? FieldOf(nint L, PbMessage message, int index) =>
        LuaStack.TypeOf(L, index) == LuaType.Number
            ? message.ByNumber.GetValueOrDefault((int)LuaNative.lua_tonumber(L, index))
            : message.ByName.GetValueOrDefault(LuaStack.ToString(L, index) ?? "");

    /// <summary>Full name, base name and kind ("message", "map" or "enum"); nothing for an unknown type.</summary>
    private int PushType(nint L, string name)
    {
        var schema = current.Schema;
        string fullName, baseName, kind;
        // A message wins over an enum if both lookups would succeed.
        if (schema.Message(name) is { } m) (fullName, baseName, kind) = (m.FullName, m.BaseName, m.IsMapEntry ? "map" : "message");
        else if (schema.Enum(name) is { } e) (fullName, baseName, kind) = (e.FullName, e.BaseName, "enum");
        else return 0;
        LuaStack.PushString(L, fullName);
        LuaStack.PushString(L, baseName);
        LuaStack.PushString(L, kind);
        return 3;
    }

    /// <summary>Name, number, type, declared default (nil when none), label, oneof.</summary>
    private int PushField(nint L, PbField field)
    {
        LuaStack.PushString(L, field.Name);
        LuaNative.lua_pushnumber(L, field.Number);
        LuaStack.PushString(L, field.TypeText);
        // Nil keeps the place of the missing default, so label and oneof stay fifth and sixth.
        if (field.DefaultText is null || field.Repeated) LuaNative.lua_pushnil(L);
        else current.Decoder.PushDefault(L, field);
        LuaStack.PushString(L, field.LabelName);
        LuaStack.PushString(L, field.Oneof);
        return 6;
    }

    /// <summary>Appends {values..., n = count} at <paramref name="index"/> of the list on top.</summary>
    private static void AddItem(nint L, int index, Func<int> push)
    {
        // With the list at stack index 5 the item sits at 6 and a field's values at 7 to 12. The
        // list must be on top on entry, and is again on return.
        var list = LuaNative.lua_gettop(L);
        LuaNative.lua_createtable(L, 6, 1);
        var item = list + 1;
        var count = push();
        // Each rawseti pops the top value, so the last value is stored first and the count runs
        // down.
        for (var i = count; i >= 1; i--) LuaNative.lua_rawseti(L, item, i);
        // A default may be nil and leave a hole, which makes the table's length unreliable; the
        // Lua side unpacks up to n instead.
        LuaStack.PushKey(L, "n"u8);
        LuaNative.lua_pushnumber(L, count);
        LuaNative.lua_rawset(L, item);
        LuaNative.lua_rawseti(L, list, index);
    }
}
