namespace Brisendal;

/// <summary>
/// What the screen shows of an error: its message, then the script traceback with the host's own frames left
/// out (the C functions and the binding layer's own chunks, which say nothing about the game's code), and the
/// host's C# stack trace only when asked for. A game developer sees the file and line of their script.
/// </summary>
public static class ErrorScreenText
{
    private const string TracebackHeader = "stack traceback:";

    /// <summary>The message line and the trace line (empty when nothing is left to show).</summary>
    public static (string Message, string Trace) Of(string text, string stackTrace, bool hostFrames)
    {
        int at = text.IndexOf("\n" + TracebackHeader, StringComparison.Ordinal);
        string message = at < 0 ? text : text[..at];
        var trace = new List<string>();
        if (at >= 0)
        {
            var frames = text[(at + 1)..].Split('\n').Skip(1).Where(f => f.Length > 0 && (hostFrames || !IsHostFrame(f))).ToList();
            if (frames.Count > 0) trace = [TracebackHeader, .. frames];
        }
        if (hostFrames && stackTrace.Trim().Length > 0) trace.Add(stackTrace.TrimEnd());
        return (message, string.Join("\n", trace));
    }

    private static bool IsHostFrame(string frame)
    {
        string f = frame.TrimStart();
        return f.StartsWith("[C]:", StringComparison.Ordinal)
            || f.StartsWith("binding ", StringComparison.Ordinal)
            || f.StartsWith("[string \"binding ", StringComparison.Ordinal)
            || f.StartsWith("(tail call)", StringComparison.Ordinal);
    }
}
