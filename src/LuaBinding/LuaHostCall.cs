namespace LuaBinding;

/// <summary>
/// A host function as scripts call it: reads its arguments from the stack of <paramref name="L"/> (a thread of
/// <paramref name="state"/>), pushes its results and returns their count. Throwing is the way to fail: the
/// exception becomes a script error at the script's call site.
/// </summary>
public delegate int LuaHostCall(LuaState state, nint L);
