using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// Several signatures under one name: the first (in binding-table order) whose argument count and Lua types fit
/// the call is taken. Integer parameters take only whole numbers here, so (int, int) and (float, float) differ.
/// </summary>
internal sealed class LuaOverloadSet(string name, LuaOverload[] overloads)
{
    public int Invoke(LuaState s, nint L)
    {
        var count = LuaNative.lua_gettop(L);
        foreach (var overload in overloads)
            if (overload.ArgCount == count && overload.Accepts(s, L)) return overload.Invoke(s, L);
        var given = count == 0 ? "no arguments" : string.Join(", ", Enumerable.Range(1, count).Select(i => LuaStack.TypeName(L, i)));
        var known = string.Join("; ", overloads.Select(o => "(" + string.Join(", ", o.Parameters.Select(p => ClassRegistry.ScriptNameOf(p))) + ")"));
        throw new LuaException($"no overload of '{name}' takes ({given}); it takes {known}");
    }
}
