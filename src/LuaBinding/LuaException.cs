namespace LuaBinding;

/// <summary>
/// A script failed: a syntax error, a runtime error, a missing file, or a host error that the script did not
/// catch. <see cref="Exception.Message"/> holds the script's message followed by its traceback.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string scriptMessage, string? traceback = null, Exception? inner = null)
        : base(string.IsNullOrEmpty(traceback) ? scriptMessage : scriptMessage + "\n" + traceback, inner)
    {
        ScriptMessage = scriptMessage;
        ScriptTraceback = traceback ?? "";
    }

    /// <summary>The error value as the script raised it, usually "chunk:line: text".</summary>
    public string ScriptMessage { get; }

    /// <summary>"stack traceback:" and one "file:line: in ..." line per script frame; empty when unknown.</summary>
    public string ScriptTraceback { get; }
}
