namespace Brisendal.Tests.Net;

/// <summary>Tests that use the process-wide network state (the event queue, the closing flag, the log listener)
/// run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkCollection
{
    public const string Name = "Network";
}

/// <summary>Collects the network log lines written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(NetLogLevel Level, string Line)> lines = [];

    public LogCapture()
    {
        NetLog.ResetRepeats();
        NetLog.Logged += OnLogged;
    }

    void OnLogged(NetLogLevel level, string line)
    {
        lock (lines) lines.Add((level, line));
    }

    public List<string> Lines
    {
        get { lock (lines) return lines.Select(l => l.Line).ToList(); }
    }

    public List<string> Errors
    {
        get { lock (lines) return lines.Where(l => l.Level == NetLogLevel.Error).Select(l => l.Line).ToList(); }
    }

    public void Dispose() => NetLog.Logged -= OnLogged;
}
