namespace LuaBinding.Binding;

/// <summary>
/// One host signature of a bound function: a small typed invoker made from the binding-table entry's delegate,
/// so a call reads its arguments and pushes its result without reflection or boxing.
/// </summary>
public abstract class LuaOverload
{
    /// <summary>Lua arguments it takes, self included for methods.</summary>
    public abstract int ArgCount { get; }

    /// <summary>Whether the values at 1..<see cref="ArgCount"/> suit this signature (overload choice).</summary>
    public abstract bool Accepts(LuaState s, nint L);

    public abstract int Invoke(LuaState s, nint L);

    public abstract Type[] Parameters { get; }
}
