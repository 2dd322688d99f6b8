using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// Host objects seen by scripts. Each object gets an id and exactly one full userdata holding that id, so two
/// handles of one object are the same Lua value. A weak-valued table (id → userdata) finds the userdata again;
/// the userdata's <c>__gc</c> frees the id, which drops the host's reference to the object.
/// <para>
/// Userdata are made in runs per class and handed out from that class's pool, so the handles of one class lie
/// side by side in the order their objects were first pushed. A game that makes a sprite as a game object, a
/// renderer and a transform would otherwise get the three handles in a row, and a loop over its transforms
/// would read one line in three, on memory the processor cannot fetch ahead.
/// </para>
/// </summary>
internal sealed unsafe class ObjectRegistry
{
    private const uint Tag = 0x4C424F42; // marks our userdata apart from those of C modules

    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public int Id;
        public uint Tag;
    }

    private readonly LuaState state;
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> freeIds = new();
    private object?[] objects = new object?[256];
    private int nextId = 1;
    private readonly int userdataRef;

    // A class's pool: a table of userdata made in runs, without metatable or payload until handed out, handed
    // out from the first made (lowest address) on. Runs grow from the first size to the largest, and the table
    // with them, so a class with a few objects keeps only a few spare ones.
    private sealed class HandlePool
    {
        public int TableRef, Capacity, Count;
        public int Next = 1;
        public int NextRun = FirstRun;
    }

    private const int FirstRun = 4, LargestRun = 256;
    private readonly Dictionary<int, HandlePool> pools = new(); // by the class's metatable reference

    public ObjectRegistry(LuaState state)
    {
        this.state = state;
        var L = state.Handle;
        LuaNative.lua_createtable(L, 0, 0);
        LuaNative.lua_createtable(L, 0, 1);
        LuaStack.PushKey(L, "__mode"u8);
        LuaStack.PushKey(L, "v"u8);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_setmetatable(L, -2);
        userdataRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
    }

    public int Count => ids.Count;

    public void Push(nint L, object value)
    {
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, userdataRef);
        var wasKnown = ids.TryGetValue(value, out var known);
        if (wasKnown)
        {
            LuaNative.lua_rawgeti(L, -1, known);
            if (LuaNative.lua_type(L, -1) == (int)LuaType.Userdata)
            {
                LuaNative.lua_remove(L, -2);
                return;
            }
            LuaNative.lua_settop(L, -2); // its userdata is awaiting __gc: the object gets a fresh one
        }
        var metatable = state.Classes.MetatableOf(state, L, value.GetType());
        var box = (Box*)TakeHandle(L, metatable);
        // The id is chosen only now: the allocations above may run finalizers, and the __gc of the object's
        // old userdata frees its id. Nothing below allocates, so no finalizer runs before weak[id] is set.
        // A finalizer only ever frees ids, so an object that had none still has none (most pushes of a new object).
        int id;
        if (!wasKnown || !ids.TryGetValue(value, out id)) id = Allocate(value);
        box->Id = id;
        box->Tag = Tag;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, metatable);
        LuaNative.lua_setmetatable(L, -2);
        LuaNative.lua_pushvalue(L, -1);
        LuaNative.lua_rawseti(L, -3, id);
        LuaNative.lua_remove(L, -2);
    }

    /// <summary>Pushes an unused userdata from the pool of the class with this metatable, refilling it when empty.</summary>
    private void* TakeHandle(nint L, int metatable)
    {
        if (!pools.TryGetValue(metatable, out var pool)) pools[metatable] = pool = new HandlePool();
        if (pool.Next > pool.Count) Refill(L, pool);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, pool.TableRef);
        LuaNative.lua_rawgeti(L, -1, pool.Next);
        LuaNative.lua_pushnil(L);
        LuaNative.lua_rawseti(L, -3, pool.Next++);
        LuaNative.lua_remove(L, -2);
        return LuaNative.lua_touserdata(L, -1);
    }

    // One userdata after another and nothing else in between, so they lie side by side. Any allocation may run
    // a finalizer that pushes an object and so takes from this pool or refills it: the pool is left whole before
    // each allocation (every userdata is stored and counted before the next is made) and read again after it.
    private void Refill(nint L, HandlePool pool)
    {
        var run = pool.NextRun;
        pool.NextRun = Math.Min(run * 2, LargestRun);
        if (pool.Capacity < run)
        {
            LuaNative.lua_createtable(L, run, 0);
            var table = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
            if (pool.TableRef != 0) LuaNative.luaL_unref(L, LuaNative.RegistryIndex, pool.TableRef);
            pool.TableRef = table;
            pool.Capacity = run;
        }
        pool.Next = 1;
        pool.Count = 0;
        for (var i = 0; i < run; i++)
        {
            LuaNative.lua_newuserdata(L, sizeof(Box));
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, pool.TableRef);
            LuaNative.lua_insert(L, -2);
            LuaNative.lua_rawseti(L, -2, ++pool.Count);
            LuaNative.lua_settop(L, -2);
        }
    }

    /// <summary>The host object of a userdata made here, or null for anything else.</summary>
    public object? Get(nint L, int index)
    {
        var id = IdAt(L, index);
        return id > 0 && id < objects.Length ? objects[id] : null;
    }

    /// <summary>The host object with this id, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ObjectAt(int id)
    {
        var all = objects;
        return (uint)id < (uint)all.Length ? all[id] : null;
    }

    public int IdAt(nint L, int index)
    {
        var box = (Box*)LuaNative.lua_touserdata(L, index);
        if (box == null || LuaNative.lua_type(L, index) != (int)LuaType.Userdata) return 0;
        if (LuaNative.lua_objlen(L, index) < sizeof(Box) || box->Tag != Tag) return 0;
        return box->Id;
    }

    /// <summary><c>__gc</c>: frees the id unless a newer userdata of the same object took it over.</summary>
    public void Collected(nint L, int index)
    {
        var id = IdAt(L, index);
        if (id <= 0 || id >= objects.Length || objects[id] is not { } value) return;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, userdataRef);
        LuaNative.lua_rawgeti(L, -1, id);
        var replaced = LuaNative.lua_type(L, -1) != (int)LuaType.Nil;
        LuaNative.lua_settop(L, -3);
        if (replaced) return;
        objects[id] = null;
        ids.Remove(value);
        freeIds.Push(id);
    }

    public void Clear()
    {
        ids.Clear();
        freeIds.Clear();
        pools.Clear();
        Array.Clear(objects);
    }

    private int Allocate(object value)
    {
        var id = freeIds.Count > 0 ? freeIds.Pop() : nextId++;
        if (id >= objects.Length) Array.Resize(ref objects, objects.Length * 2);
        objects[id] = value;
        ids[value] = id;
        return id;
    }
}
