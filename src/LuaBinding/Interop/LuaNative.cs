using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Interop;

/// <summary>
/// Direct imports of the LuaJIT 5.1 C API. Every signature is blittable so the call is a plain native call.
/// <para>
/// <see cref="SuppressGCTransitionAttribute"/> is only on entry points that can neither allocate Lua memory nor
/// call metamethods: an allocation may run a garbage-collection step, whose finalizers call back into managed
/// code, which is fatal while the thread is still in cooperative mode.
/// </para>
/// <para>
/// Managed code must never call an entry point that can raise a Lua error while a managed frame sits between the
/// call and the Lua VM: LuaJIT unwinds errors through native frames and cannot unwind managed ones. Host
/// functions use only the raw (metamethod-free) accessors and report failures through <see cref="HostFunctions"/>.
/// </para>
/// </summary>
internal static unsafe partial class LuaNative
{
    public const string Library = "luajit";

    public const int RegistryIndex = -10000;
    public const int GlobalsIndex = -10002;
    public const int MultipleResults = -1;

    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    // Status codes of load and pcall.
    public const int Ok = 0;
    public const int Yield = 1;
    public const int ErrorRun = 2;
    public const int ErrorSyntax = 3;
    public const int ErrorMemory = 4;
    public const int ErrorHandler = 5;

    public const int GcCollect = 2;
    public const int GcCount = 3;

    // State.
    [LibraryImport(Library)] public static partial nint luaL_newstate();
    [LibraryImport(Library)] public static partial void lua_close(nint L);
    [LibraryImport(Library)] public static partial void luaL_openlibs(nint L);
    [LibraryImport(Library)] public static partial nint lua_newthread(nint L);
    [LibraryImport(Library)] public static partial int lua_resume(nint L, int nargs);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial int lua_status(nint L);
    [LibraryImport(Library)] public static partial int lua_gc(nint L, int what, int data);

    // Stack.
    [LibraryImport(Library)] [SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_settop(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_pushvalue(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_remove(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_insert(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_replace(nint L, int index);
    [LibraryImport(Library)] public static partial int lua_checkstack(nint L, int extra);
    [LibraryImport(Library)] public static partial void lua_xmove(nint from, nint to, int n);

    // Reading values.
    [LibraryImport(Library)] [SuppressGCTransition] public static partial int lua_type(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial int lua_isnumber(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial double lua_tonumber(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial nint lua_tointeger(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial int lua_toboolean(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void* lua_touserdata(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial nint lua_topointer(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial nint lua_tothread(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial nint lua_objlen(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);

    /// <summary>Converts numbers in place, which allocates: not for the fast path.</summary>
    [LibraryImport(Library)] public static partial byte* lua_tolstring(nint L, int index, nint* length);

    /// <summary>The same entry point, for values already known to be strings (no conversion, no allocation).</summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring")] [SuppressGCTransition]
    public static partial byte* lua_tostringvalue(nint L, int index, nint* length);

    // Pushing values.
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_pushinteger(nint L, nint n);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Library)] public static partial void lua_pushlstring(nint L, byte* s, nint length);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int upvalues);
    [LibraryImport(Library)] public static partial int lua_pushthread(nint L);

    // Tables (raw access only from host functions; see the class remarks).
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_rawget(nint L, int index);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial void lua_rawgeti(nint L, int index, int n);
    [LibraryImport(Library)] public static partial void lua_rawset(nint L, int index);
    [LibraryImport(Library)] public static partial void lua_rawseti(nint L, int index, int n);
    [LibraryImport(Library)] public static partial void lua_createtable(nint L, int arrayCount, int hashCount);
    [LibraryImport(Library)] public static partial void* lua_newuserdata(nint L, nint size);
    [LibraryImport(Library)] [SuppressGCTransition] public static partial int lua_getmetatable(nint L, int index);
    [LibraryImport(Library)] public static partial int lua_setmetatable(nint L, int index);
    [LibraryImport(Library)] public static partial int lua_next(nint L, int index);

    // Metamethod-aware access: only outside host functions (may raise).
    [LibraryImport(Library)] public static partial void lua_gettable(nint L, int index);
    [LibraryImport(Library)] public static partial void lua_settable(nint L, int index);

    // Calls and chunks.
    [LibraryImport(Library)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(Library)] public static partial int luaL_loadbuffer(nint L, byte* buffer, nint size, byte* name);
    [LibraryImport(Library)] public static partial int luaL_ref(nint L, int table);
    [LibraryImport(Library)] public static partial void luaL_unref(nint L, int table, int reference);
}

/// <summary>Lua 5.1's <c>lua_Debug</c> record (only what <c>lua_getinfo</c> with "S" and "l" fills is read).</summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public int CurrentLine;
    public int Upvalues;
    public int LineDefined;
    public int LastLineDefined;
    public fixed byte ShortSource[60];
    public int CallInfo;
}

internal static unsafe partial class LuaNativeDebug
{
    [System.Runtime.InteropServices.LibraryImport(LuaNative.Library)]
    public static partial int lua_getinfo(nint L, byte* what, LuaDebug* record);

    /// <summary>"chunk:line" where the function at <paramref name="index"/> was defined, or "host function".</summary>
    public static string DefinedAt(nint L, int index)
    {
        LuaNative.lua_pushvalue(L, index);
        LuaDebug record;
        fixed (byte* what = ">S\0"u8)
            if (lua_getinfo(L, what, &record) == 0) return "unknown";
        if (record.What != null && record.What[0] == (byte)'C') return "host function";
        var source = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)record.ShortSource) ?? "?";
        return $"{source}:{record.LineDefined}";
    }
}
