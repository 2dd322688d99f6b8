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
