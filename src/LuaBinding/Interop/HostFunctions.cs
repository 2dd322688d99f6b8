using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Interop;

/// <summary>
/// The one native entry point through which scripts call host functions. A closure's first upvalue is an
/// integer: the state's slot in the high bits, the function's index in the state in the low 24 bits.
/// </summary>
internal static unsafe class HostFunctions
{
    private const int IndexBits = 24;
    private const int IndexMask = (1 << IndexBits) - 1;

    private static readonly Lock Gate = new();
    private static LuaState?[] states = new LuaState?[4];

    /// <summary>Marks the results of a failed host call; the Lua wrapper of the function raises the message.</summary>
    public static readonly void* FailureMarker = NativeMemory.Alloc(1);

    public static int Attach(LuaState state)
    {
        lock (Gate)
        {
            var slot = Array.IndexOf(states, null);
            if (slot < 0)
            {
                slot = states.Length;
                var grown = new LuaState?[states.Length * 2];
                states.CopyTo(grown, 0);
                states = grown;
            }
            states[slot] = state;
            return slot;
        }
    }

    public static void Detach(int slot)
    {
        lock (Gate) states[slot] = null;
    }

    /// <summary>The state attached at this slot, or null (leaf calls find their state this way).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState? StateAt(int slot)
    {
        var all = states;
        return (uint)slot < (uint)all.Length ? all[slot] : null;
    }

    public static long Encode(int slot, int index) => ((long)slot << IndexBits) | (uint)index;

    public static delegate* unmanaged[Cdecl]<nint, int> Entry => &Dispatch;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint L)
    {
        long id = LuaNative.lua_tointeger(L, LuaNative.UpvalueIndex(1));
        var state = states[(int)(id >> IndexBits)];
        if (state is null) return 0; // the state is being closed; nothing can use the result
        var function = state.HostFunctionAt((int)(id & IndexMask));
        try
        {
            return function.Call(state, L);
        }
        catch (Exception e)
        {
            // Nothing may leave this frame as an exception: the runtime would end the process.
            try
            {
                return state.ReportHostFailure(L, function, e);
            }
            catch (Exception)
            {
                return 0;
            }
        }
    }
}
