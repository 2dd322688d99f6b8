namespace LuaBinding;

/// <summary>A script passed an argument a host function cannot take; reported as Lua's "bad argument" error.</summary>
public sealed class LuaArgumentException(int index, string detail) : Exception(detail)
{
    /// <summary>Stack position of the argument (1 is the first argument, or self for a method call).</summary>
    public int Index { get; } = index;

    public string Describe(string function) => $"bad argument #{Index} to '{function}' ({Message})";
}
