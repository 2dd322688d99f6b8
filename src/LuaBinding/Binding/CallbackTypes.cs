using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>Host delegates made from script functions (callback types). Completed with the class binder.</summary>
internal static class CallbackTypes
{
    public static void PushDelegate(LuaState state, nint L, Delegate? value)
    {
        if (value is null) LuaNative.lua_pushnil(L);
        else state.Objects.Push(L, value);
    }

    public static Delegate? ToDelegate(LuaState state, nint L, int index, Type type)
    {
        if (LuaStack.TypeOf(L, index) is LuaType.Nil or LuaType.None) return null;
        if (state.Objects.Get(L, index) is Delegate d && type.IsInstanceOfType(d)) return d;
        throw LuaMarshal.Expected(type.Name, L, index);
    }
}
