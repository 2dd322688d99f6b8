namespace LuaBinding;

/// <summary>The script runtime or one of its modules is missing from this machine; the message names the fix.</summary>
public sealed class LuaSetupException(string message) : Exception(message);
