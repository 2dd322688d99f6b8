using System.Text;

namespace Brisendal;

/// <summary>Severity of a network log line.</summary>
public enum NetLogLevel { Info, Warning, Error }

/// <summary>
/// The one path by which the network layer writes its log lines (the texts are part of the contract): each line
/// goes to the engine log at its level and is raised through <see cref="Logged"/>, on the thread that logs
/// (socket completions, the KCP receive and timer threads, or the main thread).
/// </summary>
public static class NetLog
{
    /// <summary>Raised on the logging thread after the engine log; listeners must be thread-safe.</summary>
    public static event Action<NetLogLevel, string>? Logged;

    public static void Info(string line) => Write(NetLogLevel.Info, line);

    public static void Warning(string line) => Write(NetLogLevel.Warning, line);

    public static void Error(string line) => Write(NetLogLevel.Error, line);

    /// <summary>The decimal value of each byte followed by ",": the bytes 01 FF give "1,255,".</summary>
    public static string ByteDump(ReadOnlySpan<byte> bytes)
    {
        var text = new StringBuilder(bytes.Length * 4);
        foreach (var b in bytes) text.Append(b).Append(',');
        return text.ToString();
    }

    /// <summary>
    /// Whether to log the lines of an event that a hostile or broken peer can make the network layer repeat
    /// without end (a zero length at every byte of a flood): the first event of a <paramref name="kind"/> in a
    /// second is logged, later ones are only counted, and the count is logged before the next event that is, or
    /// by <see cref="ReportLeftOut"/> once the second is over. Callers make their lines only when admitted.
    /// </summary>
    public static bool Admit(NetLogLevel level, string kind)
    {
        if (!Limit.Admit(kind, out var leftOut, level)) return false;
        if (leftOut is { } note) Write(level, note);
        return true;
    }

    /// <summary>Logs the counts of repeats left out in seconds that are over; the network manager calls it once
    /// per frame, so a flood that stopped still says how much it was.</summary>
    public static void ReportLeftOut()
    {
        foreach (var (level, note) in Limit.Expired()) Write(level, note);
    }

    static RepeatLimit Limit = new(TimeSpan.FromSeconds(1));

    /// <summary>Forgets the repeats counted so far, so a test's first event of a kind is logged.</summary>
    internal static void ResetRepeats() => Limit = new(TimeSpan.FromSeconds(1));

    static void Write(NetLogLevel level, string line)
    {
        switch (level)
        {
            case NetLogLevel.Info: Engine.Debug.Log(line); break;
            case NetLogLevel.Warning: Engine.Debug.LogWarning(line); break;
            default: Engine.Debug.LogError(line); break;
        }
        Logged?.Invoke(level, line);
    }
}
