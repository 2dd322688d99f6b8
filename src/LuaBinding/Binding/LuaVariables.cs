namespace LuaBinding.Binding;

// Accessors of bound variables (properties and fields). Instance ones get (self) or (self, value); static
// ones get () or (value), as the class builder's __index and __newindex call them.

internal sealed class InstanceGetter<T, V>(Func<T, V> get) where T : class
{
    public int Invoke(LuaState s, nint L)
    {
        LuaMarshal.Push(s, L, get(LuaMarshal.Self<T>(s, L)));
        return 1;
    }
}

internal sealed class InstanceSetter<T, V>(Action<T, V> set) where T : class
{
    public int Invoke(LuaState s, nint L)
    {
        set(LuaMarshal.Self<T>(s, L), LuaMarshal.To<V>(s, L, 2));
        return 0;
    }
}

internal sealed class StaticGetter<V>(Func<V> get)
{
    public int Invoke(LuaState s, nint L)
    {
        LuaMarshal.Push(s, L, get());
        return 1;
    }
}

internal sealed class StaticSetter<V>(Action<V> set)
{
    public int Invoke(LuaState s, nint L)
    {
        set(LuaMarshal.To<V>(s, L, 1));
        return 0;
    }
}
