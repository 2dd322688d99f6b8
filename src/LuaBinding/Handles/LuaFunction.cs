using LuaBinding.Binding;
using LuaBinding.Interop;

namespace LuaBinding.Handles;

/// <summary>
/// A script function the host can call on the main thread. The typed <c>Invoke</c> forms move numbers and
/// booleans without boxing; <see cref="Call"/> takes and returns any values.
/// </summary>
public sealed class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaState state, int reference, string name) : base(state, reference) => Name = name;

    /// <summary>The name it was looked up by, or where the script defined it.</summary>
    public string Name { get; }

    internal override string Describe() => $"script function '{Name}'";

    /// <summary>Calls with any arguments; returns all results.</summary>
    public object?[] Call(params object?[] args)
    {
        var L = Enter(out var top);
        foreach (var arg in args) LuaMarshal.PushObject(State, L, arg);
        return State.CallAndCollect(L, args.Length, top);
    }

    public void Invoke()
    {
        var L = Enter(out var top);
        Finish(L, 0, top);
    }

    public void Invoke<A>(A a)
    {
        var L = Enter(out var top);
        LuaMarshal.Push(State, L, a);
        Finish(L, 1, top);
    }

    public void Invoke<A, B>(A a, B b)
    {
        var L = Enter(out var top);
        LuaMarshal.Push(State, L, a);
        LuaMarshal.Push(State, L, b);
        Finish(L, 2, top);
    }

    public void Invoke<A, B, C>(A a, B b, C c)
    {
        var L = Enter(out var top);
        LuaMarshal.Push(State, L, a);
        LuaMarshal.Push(State, L, b);
        LuaMarshal.Push(State, L, c);
        Finish(L, 3, top);
    }

    public void Invoke<A, B, C, D>(A a, B b, C c, D d)
    {
        var L = Enter(out var top);
        LuaMarshal.Push(State, L, a);
        LuaMarshal.Push(State, L, b);
        LuaMarshal.Push(State, L, c);
        LuaMarshal.Push(State, L, d);
        Finish(L, 4, top);
    }

    public R Invoke<R>()
    {
        var L = Enter(out var top);
        return Result<R>(L, 0, top);
    }

    public R Invoke<A, R>(A a)
    {
        var L = Enter(out var top);
        LuaMarshal.Push(State, L, a);
        return Result<R>(L, 1, top);
    }

    public R Invoke<A, B, R>(A a, B b)
    {
        var L = Enter(out var top);
        LuaMarshal.Push(State, L, a);
        LuaMarshal.Push(State, L, b);
        return Result<R>(L, 2, top);
    }

    public R Invoke<A, B, C, R>(A a, B b, C c)
    {
        var L = Enter(out var top);
        LuaMarshal.Push(State, L, a);
        LuaMarshal.Push(State, L, b);
        LuaMarshal.Push(State, L, c);
        return Result<R>(L, 3, top);
    }

    public R Invoke<A, B, C, D, R>(A a, B b, C c, D d)
    {
        var L = Enter(out var top);
        LuaMarshal.Push(State, L, a);
        LuaMarshal.Push(State, L, b);
        LuaMarshal.Push(State, L, c);
        LuaMarshal.Push(State, L, d);
        return Result<R>(L, 4, top);
    }

    /// <summary>
    /// Whether both handles refer to the same script function: a script passes a fresh handle each time a
    /// function crosses, so host code that keeps handles compares them with this (main thread only).
    /// </summary>
    public bool IsSameFunction(LuaFunction other)
    {
        if (ReferenceEquals(this, other)) return IsAlive;
        if (!IsAlive || !other.IsAlive || !ReferenceEquals(State, other.State)) return false;
        var L = State.EnterFromHost();
        other.Push(L);
        var same = IsSameAs(L, -1);
        LuaNative.lua_settop(L, -2);
        return same;
    }

    internal nint Enter(out int top)
    {
        if (!IsAlive)
            throw new LuaException($"{Describe()} was called after it was disposed; no script code ran");
        var L = State.EnterFromHost();
        top = LuaNative.lua_gettop(L);
        State.PushTraceback(L);
        Push(L);
        return L;
    }

    internal void Finish(nint L, int argCount, int top)
    {
        if (LuaNative.lua_pcall(L, argCount, 0, top + 1) != LuaNative.Ok) throw State.ErrorAt(L, top);
        LuaNative.lua_settop(L, top);
    }

    internal R Result<R>(nint L, int argCount, int top)
    {
        if (LuaNative.lua_pcall(L, argCount, 1, top + 1) != LuaNative.Ok) throw State.ErrorAt(L, top);
        try
        {
            return LuaMarshal.To<R>(State, L, -1);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }
}
