using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>
/// One loaded-schema state of the "pb" module: its types, its options, and the Lua tables scripts attach to
/// types (defaults tables, decode hooks, encode hooks, the metatables of decoded tables), kept in one Lua table.
/// <c>pb.state</c> swaps the current one; a state no script holds and that is not current is freed.
/// </summary>
internal sealed class PbState
{
    /// <summary>Keys of the sub-tables of <see cref="Store"/>, by type name.</summary>
    public const int DefaultsSlot = 1, HooksSlot = 2, EncodeHooksSlot = 3, MetatablesSlot = 4;

    private PbEncoder? encoder;
    private PbDecoder? decoder;

    public PbSchema Schema { get; } = new();
    public PbOptions Options { get; } = new();
    public PbEncoder Encoder => encoder ??= new PbEncoder(this);
    public PbDecoder Decoder => decoder ??= new PbDecoder(this);

    /// <summary>Registry reference of the Lua table of per-type tables and functions.</summary>
    public int Store { get; private set; }

    /// <summary>How many script handles (from <c>pb.state</c>) refer to this state.</summary>
    public int Handles { get; set; }

    public PbState(nint L)
    {
        LuaNative.lua_createtable(L, 4, 0);
        for (var slot = DefaultsSlot; slot <= MetatablesSlot; slot++)
        {
            LuaNative.lua_createtable(L, 0, 0);
            LuaNative.lua_rawseti(L, -2, slot);
        }
        Store = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
    }

    public void Free(nint L)
    {
        if (Store == 0) return;
        LuaNative.luaL_unref(L, LuaNative.RegistryIndex, Store);
        Store = 0;
    }

    /// <summary>Pushes what slot <paramref name="slot"/> holds for type <paramref name="type"/> (maybe nil).</summary>
    public void PushEntry(nint L, int slot, string type)
    {
        PushSlot(L, slot);
        LuaStack.PushString(L, type);
        LuaNative.lua_rawget(L, -2);
        LuaNative.lua_remove(L, -2);
    }

    /// <summary>Sets slot <paramref name="slot"/> of <paramref name="type"/> to the value on top (popped).</summary>
    public void SetEntry(nint L, int slot, string type)
    {
        PushSlot(L, slot);
        LuaStack.PushString(L, type);
        LuaNative.lua_pushvalue(L, -3);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, -3);
    }

    private void PushSlot(nint L, int slot)
    {
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, Store);
        LuaNative.lua_rawgeti(L, -1, slot);
        LuaNative.lua_remove(L, -2);
    }
}
