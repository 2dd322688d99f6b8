namespace LuaBinding.Interop;

/// <summary>A host function registered in one state. <see cref="Raw"/> ones are called without the error wrapper.</summary>
internal sealed class HostFunction(string name, LuaHostCall call, bool raw)
{
    public string Name { get; } = name;
    public LuaHostCall Call { get; } = call;

    /// <summary>
    /// Metamethods such as <c>__gc</c> that must not fail: their errors are logged, never raised.
    /// </summary>
    public bool Raw { get; } = raw;
}
