using LuaBinding.Binding;
using LuaBinding.Interop;

namespace LuaBinding.Handles;

/// <summary>
/// A script table the host can read and fill on the main thread. Access is raw (no metamethods), so host code
/// never runs script code by reading a table.
/// </summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    internal override string Describe() => "script table";

    public object? this[string key]
    {
        get => Get<object?>(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get => Get<object?>(index);
        set => Set(index, value);
    }

    public T Get<T>(string key)
    {
        var L = Enter();
        LuaStack.PushString(L, key);
        return ReadAndPop<T>(L);
    }

    public T Get<T>(long index)
    {
        var L = Enter();
        LuaNative.lua_pushnumber(L, index);
        return ReadAndPop<T>(L);
    }

    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var L = Enter();
        LuaStack.PushString(L, key);
        WriteAndPop(L, value);
    }

    public void Set<T>(long index, T value)
    {
        var L = Enter();
        LuaNative.lua_pushnumber(L, index);
        WriteAndPop(L, value);
    }

    /// <summary>Points this handle at a new empty table with room for <paramref name="arrayCount"/> elements, letting
    /// go of the table it referred to: cheaper than disposing the handle and making a new one, for a host-held
    /// table that is emptied and filled again and again.</summary>
    public void Renew(int arrayCount)
    {
        if (!IsAlive) throw new ObjectDisposedException(Describe(), $"{Describe()} has been disposed");
        var L = State.EnterFromHost();
        LuaNative.lua_createtable(L, Math.Max(arrayCount, 0), 0);
        LuaNative.lua_rawseti(L, LuaNative.RegistryIndex, Reference);
    }

    /// <summary>The border of the array part, as Lua's length operator without metamethods.</summary>
    public int Length
    {
        get
        {
            var L = Enter();
            var length = (int)LuaNative.lua_objlen(L, -1);
            LuaNative.lua_settop(L, -2);
            return length;
        }
    }

    /// <summary>Every key and value, in the table's own order (a snapshot taken now).</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs()
    {
        var L = Enter();
        var list = new List<KeyValuePair<object, object?>>();
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, -2) != 0)
        {
            var value = LuaMarshal.ToObject(State, L, -1);
            LuaNative.lua_settop(L, -2);
            var key = LuaMarshal.ToObjectKeepingType(State, L, -1);
            list.Add(new KeyValuePair<object, object?>(key!, value));
        }
        LuaNative.lua_settop(L, -2);
        return list;
    }

    /// <summary>The array part 1..<see cref="Length"/> as values of <typeparamref name="T"/>.</summary>
    public T[] ToArray<T>()
    {
        var L = Enter();
        try
        {
            return LuaMarshal.ReadArray<T>(State, L, -1);
        }
        finally
        {
            LuaNative.lua_settop(L, -2);
        }
    }

    private nint Enter()
    {
        var L = State.EnterFromHost();
        Push(L);
        return L;
    }

    private T ReadAndPop<T>(nint L)
    {
        LuaNative.lua_rawget(L, -2);
        try
        {
            return LuaMarshal.To<T>(State, L, -1);
        }
        finally
        {
            LuaNative.lua_settop(L, -3);
        }
    }

    private void WriteAndPop<T>(nint L, T value)
    {
        try
        {
            LuaMarshal.Push(State, L, value);
        }
        catch
        {
            LuaNative.lua_settop(L, -3);
            throw;
        }
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, -2);
    }
}
