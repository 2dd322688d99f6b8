using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>
/// The host objects of the "pb" module that scripts hold: buffers (<see cref="PbWriter"/>), slices
/// (<see cref="PbSlice"/>) and states (<see cref="PbState"/>). Each is a full userdata holding an id, with the
/// metatable of its kind; its <c>__gc</c> lets the object go.
/// </summary>
internal sealed unsafe class PbHandles
{
    public enum Kind { Buffer, Slice, State }

    private readonly Dictionary<int, object> objects = new();
    private readonly int[] metatables = new int[3];
    private int nextId = 1;

    /// <summary>Takes the metatable on top of the stack (popped) as the one of <paramref name="kind"/>.</summary>
    public void SetMetatable(nint L, Kind kind) => metatables[(int)kind] = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);

    public void Push(nint L, Kind kind, object value)
    {
        var id = nextId++;
        *(int*)LuaNative.lua_newuserdata(L, sizeof(int)) = id;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, metatables[(int)kind]);
        LuaNative.lua_setmetatable(L, -2);
        objects[id] = value;
    }

    /// <summary>The object of kind <paramref name="kind"/> at <paramref name="index"/>, or null for any other value.</summary>
    public T? Get<T>(nint L, int index, Kind kind) where T : class
    {
        var id = IdOf(L, index, kind);
        return id != 0 && objects.TryGetValue(id, out var value) ? value as T : null;
    }

    public T Require<T>(nint L, int index, Kind kind, string caller) where T : class =>
        Get<T>(L, index, kind) ?? throw new LuaException(
            $"{caller}: pb.{kind.ToString().ToLowerInvariant()} expected as argument {index}, got {LuaStack.TypeName(L, index)}");

    /// <summary>Forgets the object of the userdata at <paramref name="index"/> (its <c>__gc</c>); returns it.</summary>
    public object? Release(nint L, int index, Kind kind)
    {
        var id = IdOf(L, index, kind);
        return id != 0 && objects.Remove(id, out var value) ? value : null;
    }

    private int IdOf(nint L, int index, Kind kind)
    {
        if (LuaStack.TypeOf(L, index) != LuaType.Userdata || LuaNative.lua_getmetatable(L, index) == 0) return 0;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, metatables[(int)kind]);
        var ours = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.lua_settop(L, -3);
        return ours ? *(int*)LuaNative.lua_touserdata(L, index) : 0;
    }
}
