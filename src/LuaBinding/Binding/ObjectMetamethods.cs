/*
 * Fills a host-object metatable: AddCommon adds each handler through Set, and the handlers reach
 * the host object by the id its userdata holds, through the state's ObjectRegistry.
 */
using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>The metamethods every host-object metatable has: collection, equality and text form.</summary>
internal static class ObjectMetamethods
{
    /// <summary>Fills the metatable on top of the stack.</summary>
    public static void AddCommon(LuaState state, nint L, string className)
    {
        Set(state, L, "__gc"u8, className + ".__gc", (s, l) =>
        {
            s.Objects.Collected(l, 1);
            return 0;
        }, raw: true);
        Set(state, L, "__eq"u8, className + ".__eq", (s, l) =>
        {
            // Id 0 means "not a userdata of ours", so two foreign values never match: 0 and 0 give
            // false, 5 and 5 give true.
            var a = s.Objects.IdAt(l, 1);
            LuaNative.lua_pushboolean(l, a != 0 && a == s.Objects.IdAt(l, 2) ? 1 : 0);
            return 1;
        }, raw: true);
        Set(state, L, "__tostring"u8, className + ".__tostring", (s, l) =>
        {
            LuaStack.PushString(l, TextOf(s.Objects.Get(l, 1)));
            return 1;
        });
    }

    public static string TextOf(object? value) => value switch
    {
        null => "null",
        _ => value.ToString() ?? value.GetType().Name,
    };

    public static void Set(LuaState state, nint L, ReadOnlySpan<byte> key, string name, LuaHostCall call, bool raw = false)
    {
        // With the key at -2 and the function at -1 the table sits at -3; rawset pops both,
        // leaving it on top for the next call.
        LuaStack.PushKey(L, key);
        state.PushHostFunction(L, name, call, raw ? HostCallShape.Silent : HostCallShape.Single);
        LuaNative.lua_rawset(L, -3);
    }
}
