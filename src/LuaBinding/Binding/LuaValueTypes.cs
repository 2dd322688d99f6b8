using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// The engine's math structs, which cross as Lua tables carrying the metatable of the binding layer's script
/// of the same name. Filled in when the engine's math types are bound.
/// </summary>
internal static class LuaValueTypes
{
    internal sealed class Entry<T>(LuaPusher<T> push, LuaReader<T> read)
    {
        public LuaPusher<T> Push { get; } = push;
        public LuaReader<T> Read { get; } = read;
    }

    public static Entry<T>? Find<T>() => null;

    public static bool TryPushBoxed(LuaState state, nint L, object value) => false;

    public static bool TryReadBoxed(LuaState state, nint L, int index, out object? value)
    {
        value = null;
        return false;
    }
}
