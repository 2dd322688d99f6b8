namespace LuaBinding;

/// <summary>Level of a log line the binding layer writes (Lua's <c>print</c> writes <see cref="Info"/>).</summary>
public enum LuaLogLevel
{
    Info,
    Warning,
    Error,
}
