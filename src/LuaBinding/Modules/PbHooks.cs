using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>Calls the Lua function a script attached to a type (a decode or an encode hook).</summary>
internal static class PbHooks
{
    /// <summary>
    /// Calls the hook in <paramref name="slot"/> of <paramref name="type"/> with the value at
    /// <paramref name="value"/>. True when it returned a replacement, which is then on top of the stack.
    /// </summary>
    public static bool Call(nint L, PbState pb, int slot, string type, int value, string caller)
    {
        pb.PushEntry(L, slot, type);
        if (LuaStack.TypeOf(L, -1) == LuaType.Nil)
        {
            LuaNative.lua_settop(L, -2);
            return false;
        }
        LuaNative.lua_pushvalue(L, value);
        if (LuaNative.lua_pcall(L, 1, 1, 0) != LuaNative.Ok)
        {
            var message = LuaStack.ToString(L, -1) ?? LuaStack.TypeName(L, -1);
            LuaNative.lua_settop(L, -2);
            throw new LuaException($"{caller}: the hook of '{type}' failed: {message}");
        }
        if (LuaStack.TypeOf(L, -1) != LuaType.Nil) return true;
        LuaNative.lua_settop(L, -2);
        return false;
    }
}
