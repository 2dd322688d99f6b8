using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Interop;

namespace LuaBinding;

/// <summary>
/// Holds a script state to a memory limit, measured on the state's own count (what its garbage collector holds),
/// and reports once when it is passed. Three checks, since compiled script loops never return to the host nor run
/// debug hooks: <see cref="Check"/> once per frame on the main thread; a watchdog thread that reads the count
/// every 50 ms and then asks for the script's traceback through a count hook (taken the next time the
/// interpreter runs a script instruction); and, when no hook ran within a second, the report without traceback
/// from the watchdog itself.
/// </summary>
/// <remarks>The watchdog's read of the count is a plain read of one counter of the state, which the collector
/// keeps; it is the only thing done to the state off the main thread besides setting the hook, which Lua allows
/// from any thread. Both happen under the state's close gate, so never on a closed state.</remarks>
public sealed unsafe class LuaMemoryGuard : IDisposable
{
    const int HookMaskCount = 1 << 3;
    static readonly TimeSpan Period = TimeSpan.FromMilliseconds(50);
    static readonly TimeSpan HookWait = TimeSpan.FromSeconds(1);
    // The guard whose hook is set; one state is guarded at a time (the app has one).
    static volatile LuaMemoryGuard? hooked;

    readonly LuaState state;
    readonly long limit;
    readonly Action<string> passed;
    readonly Thread watchdog;
    // Under the state's close gate, like every read of the state from the watchdog.
    bool stopped;
    int reported;

    /// <param name="limitBytes">the most memory the state may hold</param>
    /// <param name="passed">called once with the error text (and the script's traceback when it could be taken),
    /// on the main thread or on the watchdog thread; it is expected to end the run</param>
    public LuaMemoryGuard(LuaState state, long limitBytes, Action<string> passed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limitBytes);
        this.state = state;
        limit = limitBytes;
        this.passed = passed;
        watchdog = new Thread(Watch) { IsBackground = true, Name = "Script memory guard" };
        watchdog.Start();
    }

    /// <summary>Main thread, between script calls: reports when the state holds more than the limit.</summary>
    public void Check()
    {
        long used = (long)state.MemoryKilobytes << 10;
        if (used > limit) Report(Message(used) + "\n(found between frames; no script was running)");
    }

    string Message(long used) =>
        $"Script memory limit passed: the script state holds {used >> 20} MiB, more than the limit of {limit >> 20} MiB " +
        "(the setting \"scriptMemoryLimit\"); the run ends. Look for a table that grows without end.";

    void Report(string text)
    {
        if (Interlocked.Exchange(ref reported, 1) == 0) passed(text);
    }

    void Watch()
    {
        while (true)
        {
            Thread.Sleep(Period);
            long used;
            lock (state.CloseGate)
            {
                nint L = state.Handle;
                if (stopped || L == 0) return;
                used = (long)LuaNative.lua_gc(L, LuaNative.GcCount, 0) << 10;
                if (used <= limit) continue;
                hooked = this;
                LuaNativeHooks.lua_sethook(L, &Hook, HookMaskCount, 1);
            }
            Thread.Sleep(HookWait);
            lock (state.CloseGate)
                if (stopped) return;
            Report(Message(used) + "\n(the script did not reach a point where its traceback could be taken)");
            return;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Hook(nint L, nint record)
    {
        try
        {
            LuaNativeHooks.lua_sethook(L, null, 0, 0);
            if (hooked is not { } guard) return;
            long used = (long)LuaNative.lua_gc(L, LuaNative.GcCount, 0) << 10;
            guard.Report(guard.Message(used) + "\n" + Traceback(L));
        }
        catch (Exception)
        {
            // nothing may leave a native callback; the watchdog reports without traceback
        }
    }

    static string Traceback(nint L)
    {
        int top = LuaNative.lua_gettop(L);
        LuaNativeHooks.luaL_traceback(L, L, null, 0);
        string text = LuaStack.ToString(L, -1) ?? "";
        LuaNative.lua_settop(L, top);
        return text;
    }

    /// <summary>Stops the watchdog.</summary>
    public void Dispose()
    {
        lock (state.CloseGate) stopped = true;
        if (hooked == this) hooked = null;
    }
}

internal static unsafe partial class LuaNativeHooks
{
    [LibraryImport(LuaNative.Library)]
    public static partial int lua_sethook(nint L, delegate* unmanaged[Cdecl]<nint, nint, void> hook, int mask, int count);

    [LibraryImport(LuaNative.Library)]
    public static partial void luaL_traceback(nint L, nint L1, byte* message, int level);
}
