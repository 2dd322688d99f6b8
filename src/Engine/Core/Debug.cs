using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// The engine log. Each message is written to the console (information to standard output as it is, warnings and
/// errors to standard error with a level prefix) and raised through <see cref="Application.logMessageReceived"/>
/// on the thread that logs. Safe to call from any thread.
/// </summary>
public static class Debug
{
    // Per thread: a log handler that logs again writes to the console but is not re-notified.
    [ThreadStatic] private static int dispatchDepth;

    /// <summary>Whether messages are written to the console; the notification is raised either way.</summary>
    public static bool writeToConsole { get; set; } = true;

    /// <summary>Which messages the console shows; the notification (and so the log file) gets every one.</summary>
    public static ConsoleVerbosity consoleVerbosity { get; set; } = ConsoleVerbosity.Everything;

    private static ConsoleRepeats? repeats;

    /// <summary>Whether a warning or error that repeats is written once, then as a count "(×N)" about once a second
    /// (the window's console); off, every line is written (output that programs read).</summary>
    public static bool collapseConsoleRepeats
    {
        get => repeats != null;
        set => repeats = value ? repeats ?? new ConsoleRepeats() : null;
    }

    /// <summary>Writes the final count of every collapsed line that came again since its count was last written;
    /// the app calls it when the run ends.</summary>
    public static void WriteConsoleRepeatCounts()
    {
        if (repeats == null || !writeToConsole) return;
        foreach (var (type, line) in repeats.Unreported()) WriteLevelLine(type, line);
    }

    /// <summary>
    /// An information line of the game's own code (a script's <c>print</c> or <c>Debug.Log</c>), as opposed to the
    /// host's own information lines: the console shows it unless only errors are asked for.
    /// </summary>
    public static void LogFromGame(object? message) => Write(LogType.Log, Text(message), null, fromGame: true);

    public static bool isDebugBuild => true;

    public static void Log(object? message) => Write(LogType.Log, Text(message), null);
    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, Text(message), context);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, Format(format, args), null);
    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message), null);
    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, Text(message), context);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, Format(format, args), null);
    public static void LogError(object? message) => Write(LogType.Error, Text(message), null);
    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, Text(message), context);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, Format(format, args), null);
    public static void LogAssertion(object? message) => Write(LogType.Assert, Text(message), null);

    public static void LogException(Exception exception) => LogException(exception, null);

    /// <summary>Logs "Type: message" with the exception's own stack trace.</summary>
    public static void LogException(Exception exception, EngineObject? context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        _ = context;
        string condition = $"{exception.GetType().Name}: {exception.Message}";
        Dispatch(condition, exception.StackTrace ?? "", LogType.Exception);
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message is null ? "Assertion failed" : "Assertion failed: " + Text(message), null);
    }

    private static string Text(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    private static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Write(LogType type, string message, EngineObject? context, bool fromGame = false)
    {
        _ = context;
        // Stack traces cost time, so only the levels that point at a fault carry one.
        string stackTrace = type == LogType.Log ? "" : new StackTrace(2, false).ToString();
        Dispatch(message, stackTrace, type, fromGame);
    }

    private static void Dispatch(string condition, string stackTrace, LogType type, bool fromGame = false)
    {
        if (writeToConsole && ShownOnConsole(type, fromGame)) WriteToConsole(condition, stackTrace, type);
        if (dispatchDepth > 0) return;
        dispatchDepth++;
        try { Application.RaiseLogMessage(condition, stackTrace, type); }
        finally { dispatchDepth--; }
    }

    private static bool ShownOnConsole(LogType type, bool fromGame) => consoleVerbosity switch
    {
        ConsoleVerbosity.Everything => true,
        ConsoleVerbosity.GameAndProblems => type != LogType.Log || fromGame,
        _ => type is LogType.Error or LogType.Exception or LogType.Assert,
    };

    private static void WriteToConsole(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Log && repeats is { } r && !r.FirstTime(type, condition, Environment.TickCount64, out string? countLine))
        {
            if (countLine != null) WriteLevelLine(type, countLine);
            return;
        }
        WriteLevelLine(type, type == LogType.Exception && stackTrace.Length > 0 ? condition + Environment.NewLine + stackTrace : condition);
    }

    private static void WriteLevelLine(LogType type, string text)
    {
        switch (type)
        {
            case LogType.Log:
                Console.Out.WriteLine(text);
                break;
            case LogType.Warning:
                Console.Error.WriteLine("Warning: " + text);
                break;
            default:
                Console.Error.WriteLine("Error: " + text);
                break;
        }
    }
}

/// <summary>How much of the log the console shows.</summary>
public enum ConsoleVerbosity
{
    /// <summary>Every line, the host's own information included.</summary>
    Everything,
    /// <summary>The game's own lines, warnings and errors.</summary>
    GameAndProblems,
    /// <summary>Errors only.</summary>
    ErrorsOnly,
}
