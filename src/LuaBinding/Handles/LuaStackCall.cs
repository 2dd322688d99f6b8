using LuaBinding.Binding;
using LuaBinding.Interop;

namespace LuaBinding.Handles;

/// <summary>
/// One call of a script function made directly on the main Lua stack, for host code on a hot path: arguments are
/// numbers, byte strings and handles pushed one by one, results are read in place, and nothing is boxed or copied
/// into arrays. Main thread only, like every use of a state.
/// </summary>
/// <remarks>Use it as Begin, the pushes, <see cref="Invoke"/>, the reads, then <see cref="End"/> (also after a
/// failure), which drops everything the call left on the stack. The call has no traceback handler, so a raised
/// error value reaches the host as it was raised.</remarks>
public readonly struct LuaStackCall
{
    /// <summary>How many values (the function, its arguments, its results) one call may hold on the stack.</summary>
    public const int MaxValues = 16;

    readonly LuaState state;
    readonly nint L;
    readonly int top;

    LuaStackCall(LuaFunction function)
    {
        if (!function.IsAlive)
            throw new LuaException($"{function.Describe()} was called after it was disposed; no script code ran");
        state = function.State;
        L = state.EnterFromHost();
        // A host function called by a script is only sure of a few free slots.
        if (LuaNative.lua_checkstack(L, MaxValues) == 0)
            throw new InvalidOperationException($"the Lua stack cannot grow by {MaxValues} values for a call of {function.Describe()}");
        top = LuaNative.lua_gettop(L);
        function.Push(L);
    }

    /// <summary>Starts a call of <paramref name="function"/>.</summary>
    public static LuaStackCall Begin(LuaFunction function) => new(function);

    public void PushNumber(double value) => LuaNative.lua_pushnumber(L, value);

    public void PushBoolean(bool value) => LuaNative.lua_pushboolean(L, value ? 1 : 0);

    /// <summary>Pushes the bytes as one script string (a copy).</summary>
    public void PushBytes(ReadOnlySpan<byte> bytes) => LuaStack.PushBytes(L, bytes);

    public void Push(LuaHandle handle) => handle.Push(L);

    /// <summary>Calls with every value pushed since <see cref="Begin"/>, keeping <paramref name="results"/>
    /// results. False when the function raised an error: its error value is then result 1.</summary>
    public bool Invoke(int results)
    {
        int arguments = LuaNative.lua_gettop(L) - top - 1;
        return LuaNative.lua_pcall(L, arguments, results, 0) == LuaNative.Ok;
    }

    /// <summary>Result <paramref name="index"/> (1-based) as a number; 0 when it is not one.</summary>
    public double Number(int index) => LuaNative.lua_tonumber(L, top + index);

    /// <summary>Result <paramref name="index"/> (1-based) as its natural host value (see
    /// <see cref="LuaMarshal.ToObject"/>); a table becomes a new handle, which the caller owns.</summary>
    public object? Value(int index) => LuaMarshal.ToObject(state, L, top + index);

    /// <summary>Whether result <paramref name="index"/> (1-based) is the value <paramref name="handle"/> refers
    /// to.</summary>
    public bool IsSame(int index, LuaHandle handle) => handle.IsSameAs(L, top + index);

    /// <summary>Drops the results and anything else the call left on the stack.</summary>
    public void End() => LuaNative.lua_settop(L, top);
}
