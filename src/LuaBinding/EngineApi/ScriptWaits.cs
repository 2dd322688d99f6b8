using System.Collections;
using Engine;
using LuaBinding.Binding;
using LuaBinding.Interop;

namespace LuaBinding.EngineApi;

/// <summary>
/// The wait functions, as globals of a state. A script starts a waiting function with
/// <c>StartCoroutine(fn, ...)</c> (it runs at once up to its first wait and returns the coroutine); inside it,
/// <c>WaitForSeconds(t)</c> (scaled time), <c>WaitForFixedUpdate()</c>, <c>WaitForEndOfFrame()</c> and
/// <c>Yield()</c> (one frame; <c>Yield(operation)</c> waits for an engine operation) suspend it, and
/// <c>StopCoroutine(co)</c> ends it. Each coroutine is resumed by an engine routine on the host component, so
/// it resumes where the engine's frame order resumes that wait, and <see cref="StopAll"/> (or stopping the
/// host component's routines) stops every one.
/// </summary>
public sealed unsafe class ScriptWaits
{
    private enum Wait { Frame = 0, Seconds = 1, FixedStep = 2, EndOfFrame = 3, Operation = 4 }

    private static ReadOnlySpan<byte> Source => """
        local start, stop = ...
        local create, running, yield, type, error = coroutine.create, coroutine.running, coroutine.yield, type, error

        local function check(name)
          if running() == nil then error(name .. " waits only inside a coroutine: start the function with StartCoroutine", 3) end
        end

        function StartCoroutine(fn, ...)
          if type(fn) ~= "function" then error("StartCoroutine expects a function, got " .. type(fn), 2) end
          local co = create(fn)
          start(co, ...)
          return co
        end
        function StopCoroutine(co) if co ~= nil then stop(co) end end
        function WaitForSeconds(seconds) check("WaitForSeconds") return yield(1, seconds) end
        function WaitForFixedUpdate() check("WaitForFixedUpdate") return yield(2) end
        function WaitForEndOfFrame() check("WaitForEndOfFrame") return yield(3) end
        function Yield(operation)
          check("Yield")
          if operation == nil then return yield(0) end
          return yield(4, operation)
        end
        """u8;

    private readonly LuaState state;
    private readonly Behaviour host;
    private readonly Dictionary<nint, (int Reference, Coroutine? Routine)> running = new();
    private static readonly WaitForFixedUpdate FixedStep = new();
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    private ScriptWaits(LuaState state, Behaviour host)
    {
        this.state = state;
        this.host = host;
    }

    /// <summary>Registers the wait functions in <paramref name="state"/>, resumed by routines on <paramref name="host"/>.</summary>
    public static ScriptWaits Register(LuaState state, Behaviour host)
    {
        var waits = new ScriptWaits(state, host);
        var L = state.EnterFromHost();
        state.Load(L, Source, "binding wait functions", LuaNative.lua_gettop(L));
        state.PushHostFunction(L, "StartCoroutine", waits.Start);
        state.PushHostFunction(L, "StopCoroutine", waits.Stop);
        if (LuaNative.lua_pcall(L, 2, 0, 0) != LuaNative.Ok)
            throw new InvalidOperationException("registering the wait functions failed: " + LuaStack.ToString(L, -1));
        return waits;
    }

    /// <summary>Coroutines started and not yet finished or stopped.</summary>
    public int Count
    {
        get
        {
            ForgetEnded();
            return running.Count;
        }
    }

    /// <summary>Stops every waiting script (and every other routine of the host component).</summary>
    public void StopAll()
    {
        host.StopAllCoroutines();
        foreach (var (reference, _) in running.Values) state.Release(reference);
        running.Clear();
    }

    private int Start(LuaState s, nint L)
    {
        var co = LuaNative.lua_tothread(L, 1);
        if (co == 0) throw LuaMarshal.Expected("coroutine", L, 1);
        ForgetEnded();
        var argCount = LuaNative.lua_gettop(L) - 1;
        if (argCount > 0) LuaNative.lua_xmove(L, co, argCount);
        LuaNative.lua_pushvalue(L, 1);
        running[co] = (LuaNative.luaL_ref(L, LuaNative.RegistryIndex), null);
        var routine = host.StartCoroutine(Run(co, argCount));
        if (running.TryGetValue(co, out var entry)) running[co] = (entry.Reference, routine);
        return 0;
    }

    private int Stop(LuaState s, nint L)
    {
        var co = LuaNative.lua_tothread(L, 1);
        if (co == 0) throw LuaMarshal.Expected("coroutine", L, 1);
        if (running.Remove(co, out var entry))
        {
            if (entry.Routine is not null) host.StopCoroutine(entry.Routine);
            state.Release(entry.Reference);
        }
        return 0;
    }

    private IEnumerator Run(nint co, int argCount)
    {
        while (running.ContainsKey(co))
        {
            var status = LuaNative.lua_resume(co, argCount);
            argCount = 0;
            if (status != LuaNative.Yield)
            {
                if (status != LuaNative.Ok) ReportFailure(co);
                Finish(co);
                yield break;
            }
            var kind = (Wait)(int)LuaNative.lua_tonumber(co, 1);
            var seconds = (float)LuaNative.lua_tonumber(co, 2);
            var operation = kind == Wait.Operation ? state.Objects.Get(co, 2) : null;
            LuaNative.lua_settop(co, 0);
            yield return kind switch
            {
                Wait.Seconds => new WaitForSeconds(seconds),
                Wait.FixedStep => FixedStep,
                Wait.EndOfFrame => EndOfFrame,
                Wait.Operation => operation,
                _ => null,
            };
        }
    }

    /// <summary>
    /// Drops the coroutines whose routine the engine ended without us (the host object was deactivated or
    /// destroyed, or its routines were stopped directly), so their threads can be collected.
    /// </summary>
    private void ForgetEnded()
    {
        foreach (var (co, entry) in running.Where(p => p.Value.Routine is { isDone: true }).ToList())
        {
            running.Remove(co);
            state.Release(entry.Reference);
        }
    }

    private void Finish(nint co)
    {
        if (running.Remove(co, out var entry)) state.Release(entry.Reference);
    }

    /// <summary>Logs the coroutine's error with the coroutine's own traceback.</summary>
    private void ReportFailure(nint co)
    {
        var message = LuaStack.ToString(co, -1) ?? "error object is not a string";
        var L = state.Handle;
        var top = LuaNative.lua_gettop(L);
        var text = message;
        using var traceback = state.GetFunction("debug.traceback");
        if (traceback is not null && running.TryGetValue(co, out var entry))
        {
            traceback.Push(L);
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, entry.Reference);
            LuaStack.PushString(L, message);
            if (LuaNative.lua_pcall(L, 2, 1, 0) == LuaNative.Ok) text = LuaStack.ToString(L, -1) ?? message;
            LuaNative.lua_settop(L, top);
        }
        state.Log(LuaLogLevel.Error, "a coroutine failed: " + text);
    }
}
