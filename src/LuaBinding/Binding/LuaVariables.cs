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

// Accessors of math-type variables: the value crosses as its components (see the class builder).

internal sealed class InstancePartsGetter<T, V>(Func<T, V> get, LuaValueTypes.Entry<V> parts) where T : class
{
    public int Invoke(LuaState s, nint L) => parts.PushParts(L, get(LuaMarshal.Self<T>(s, L)));
}

internal sealed class InstancePartsSetter<T, V>(Action<T, V> set, LuaValueTypes.Entry<V> parts) where T : class
{
    public int Invoke(LuaState s, nint L)
    {
        set(LuaMarshal.Self<T>(s, L), parts.ReadParts(L, 2));
        return 0;
    }
}

internal sealed class StaticPartsGetter<V>(Func<V> get, LuaValueTypes.Entry<V> parts)
{
    public int Invoke(LuaState s, nint L) => parts.PushParts(L, get());
}

internal sealed class StaticPartsSetter<V>(Action<V> set, LuaValueTypes.Entry<V> parts)
{
    public int Invoke(LuaState s, nint L)
    {
        set(parts.ReadParts(L, 1));
        return 0;
    }
}
