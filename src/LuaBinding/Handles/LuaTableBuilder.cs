using LuaBinding.Interop;

namespace LuaBinding.Handles;

/// <summary>
/// A table key for <see cref="LuaTableBuilder"/>: the script string is made once per state and kept in the registry,
/// so setting a field costs neither encoding nor string interning. Made once per field name and reused.
/// </summary>
public sealed class LuaKey(string name)
{
    // The string in the one state it was last used with. Replaced whole, so a key shared by two states' threads
    // never pushes one state's reference in the other.
    sealed record Interned(LuaState State, int Reference);

    Interned? interned;

    ~LuaKey()
    {
        var last = interned;
        last?.State.Release(last.Reference); // queued for the main thread; nothing when the state is closed
    }

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    internal void Push(LuaState state, nint L)
    {
        var last = interned;
        if (last != null && last.State == state)
        {
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, last.Reference);
            return;
        }
        LuaStack.PushString(L, Name);
        LuaNative.lua_pushvalue(L, -1);
        interned = new Interned(state, LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
        last?.State.Release(last.Reference); // used with another state now: the old string is no longer wanted
    }
}

/// <summary>
/// Builds script tables directly on the main Lua stack, for host code that fills many small tables at once (decoded
/// network messages): tables are made with size hints and addressed by their stack slot, and values are set raw (no
/// metamethods) without a registry reference per table. Main thread only, like every use of a state.
/// </summary>
/// <remarks>Slots are absolute stack indices. The caller owns the stack above its top at
/// <see cref="Begin"/>; it ends with <see cref="End"/> (also after a failure) to drop what it left there.</remarks>
public readonly struct LuaTableBuilder
{
    readonly LuaState state;
    readonly nint L;
    readonly int top;

    LuaTableBuilder(LuaState state)
    {
        this.state = state;
        L = state.EnterFromHost();
        top = LuaNative.lua_gettop(L);
    }

    /// <summary>Starts building in <paramref name="state"/>'s main stack.</summary>
    public static LuaTableBuilder Begin(LuaState state) => new(state);

    /// <summary>Drops everything pushed since <see cref="Begin"/>.</summary>
    public void End() => LuaNative.lua_settop(L, top);

    /// <summary>Makes sure <paramref name="slots"/> more values fit on the stack (needed for every 20 or so values
    /// held at once).</summary>
    /// <exception cref="InvalidOperationException">the stack cannot grow that far</exception>
    public void Reserve(int slots)
    {
        if (LuaNative.lua_checkstack(L, slots) == 0)
            throw new InvalidOperationException($"the Lua stack cannot grow by {slots} more values; the data nests too deeply");
    }

    /// <summary>Pushes a new table sized for <paramref name="arrayCount"/> elements and <paramref name="hashCount"/>
    /// keys; returns its slot.</summary>
    public int NewTable(int arrayCount, int hashCount)
    {
        LuaNative.lua_createtable(L, arrayCount, hashCount);
        return LuaNative.lua_gettop(L);
    }

    /// <summary>Pushes the table of a handle; returns its slot.</summary>
    public int Push(LuaTable table)
    {
        table.Push(L);
        return LuaNative.lua_gettop(L);
    }

    /// <summary>A handle (a registry reference) to the table at <paramref name="slot"/>, which stays on the stack.</summary>
    public LuaTable Hold(int slot)
    {
        LuaNative.lua_pushvalue(L, slot);
        return new LuaTable(state, LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
    }

    /// <summary>Pops everything above <paramref name="slot"/>.</summary>
    public void PopTo(int slot) => LuaNative.lua_settop(L, slot);

    public void SetNumber(int table, LuaKey key, double value)
    {
        key.Push(state, L);
        LuaNative.lua_pushnumber(L, value);
        LuaNative.lua_rawset(L, table);
    }

    public void SetBoolean(int table, LuaKey key, bool value)
    {
        key.Push(state, L);
        LuaNative.lua_pushboolean(L, value ? 1 : 0);
        LuaNative.lua_rawset(L, table);
    }

    public void SetString(int table, LuaKey key, string value)
    {
        key.Push(state, L);
        LuaStack.PushString(L, value);
        LuaNative.lua_rawset(L, table);
    }

    /// <summary>table[key] = the value at <paramref name="value"/>.</summary>
    public void SetSlot(int table, LuaKey key, int value)
    {
        key.Push(state, L);
        LuaNative.lua_pushvalue(L, value);
        LuaNative.lua_rawset(L, table);
    }

    /// <summary>table[index] = the value at <paramref name="value"/>.</summary>
    public void SetElement(int table, int index, int value)
    {
        LuaNative.lua_pushvalue(L, value);
        LuaNative.lua_rawseti(L, table, index);
    }
}
