/*
 * Makes a C# enum visible to scripts by calling the Lua builder function that the state's class
 * registry pushes, with the name-to-value table as one of its arguments. Register restores the
 * stack top it found on success and on failure, and a Lua error surfaces as an
 * InvalidOperationException.
 */
using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>The binding-table entry of an enum: a table of its names and numbers (values cross as numbers).</summary>
public sealed class LuaEnum<E>(string scriptName, string? module = LuaModule.Global) : LuaClassBinding(scriptName, module)
    where E : struct, Enum
{
    public override Type Type => typeof(E);

    public override IReadOnlyList<LuaMember> Members =>
        [.. Enum.GetValues<E>().Select(v => new LuaMember(v.ToString(), LuaMemberKind.Constant, null, [], typeof(E), Value: v))];

    internal override void Register(LuaState state, nint L)
    {
        var top = LuaNative.lua_gettop(L);
        state.Classes.PushBuilder(state, L);
        LuaStack.PushString(L, FullScriptName);
        LuaNative.lua_pushnil(L);
        LuaNative.lua_createtable(L, 0, 0);
        for (var i = 0; i < 3; i++) LuaNative.lua_createtable(L, 0, 0);
        var names = Enum.GetNames<E>();
        // Both arrays are sorted by value and keep duplicates, so index i pairs a name with its
        // number even when two names share one.
        var values = Enum.GetValues<E>();
        LuaNative.lua_createtable(L, 0, names.Length);
        for (var i = 0; i < names.Length; i++)
        {
            LuaStack.PushString(L, names[i]);
            LuaMarshal.Push(state, L, values[i]);
            LuaNative.lua_rawset(L, -3);
        }
        for (var i = 0; i < 4; i++) LuaNative.lua_createtable(L, 0, 0);
        // The 11 arguments are name, nil, 1 + 3 tables, the names table and 4 more tables.
        if (LuaNative.lua_pcall(L, 11, 1, 0) != LuaNative.Ok)
        {
            // Read before settop drops the message.
            var message = LuaStack.ToString(L, -1);
            LuaNative.lua_settop(L, top);
            throw new InvalidOperationException($"binding the enum {FullScriptName} failed: {message}");
        }
        LuaNative.lua_settop(L, top);
    }
}
