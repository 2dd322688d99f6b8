namespace LuaBinding.Interop;

/// <summary>How a host function is pushed, and how its failures reach the script.</summary>
internal enum HostCallShape
{
    /// <summary>Wrapped in a Lua function that raises a failure at the caller's line; one result.</summary>
    Single,

    /// <summary>As <see cref="Single"/>, passing on every result.</summary>
    Multiple,

    /// <summary>
    /// Pushed bare: a failure comes back as the failure marker and the message, and the Lua code calling it
    /// (the class builder's <c>__index</c> and <c>__newindex</c>) raises it. Saves a call on variable access.
    /// </summary>
    CallerChecks,

    /// <summary>Pushed bare, and must not fail (<c>__gc</c>, <c>__eq</c>, print): failures are logged.</summary>
    Silent,
}

/// <summary>A host function registered in one state.</summary>
internal sealed class HostFunction(string name, LuaHostCall call, HostCallShape shape)
{
    public string Name { get; } = name;
    public LuaHostCall Call { get; } = call;
    public HostCallShape Shape { get; } = shape;
}
