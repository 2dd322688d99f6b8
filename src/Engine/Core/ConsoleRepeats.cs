namespace Engine;

/// <summary>
/// Keeps a warning or error that comes again and again (a per-frame function that fails every frame) from
/// flooding the console: the first one is written whole; while it keeps coming, one short line with its count,
/// "(×N)", at most every <see cref="ReportEvery"/>; and the final count when the run ends. Each text is counted
/// apart, so two errors that alternate are both collapsed. The log notification still gets every line.
/// </summary>
internal sealed class ConsoleRepeats
{
    /// <summary>How long a repeating line stays quiet between two reports of its count.</summary>
    public static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(1);
    // Enough distinct texts for any real game; past it the counts start over rather than grow without bound.
    private const int MaxTexts = 256;

    private sealed class Seen
    {
        public int Count = 1;
        public int Reported = 1;
        public long ReportedAt;
    }

    private readonly Dictionary<(LogType, string), Seen> seen = new();
    private readonly object gate = new();

    /// <summary>Whether the line should be written whole; if not, <paramref name="countLine"/> is the short line to
    /// write now instead, or null to write nothing.</summary>
    public bool FirstTime(LogType type, string text, long nowMilliseconds, out string? countLine)
    {
        countLine = null;
        lock (gate)
        {
            if (!seen.TryGetValue((type, text), out Seen? s))
            {
                if (seen.Count >= MaxTexts) seen.Clear();
                seen[(type, text)] = new Seen { ReportedAt = nowMilliseconds };
                return true;
            }
            s.Count++;
            if (nowMilliseconds - s.ReportedAt >= ReportEvery.TotalMilliseconds)
            {
                countLine = CountLine(text, s);
                s.ReportedAt = nowMilliseconds;
            }
            return false;
        }
    }

    /// <summary>The count lines of every text that came again since its count was last written.</summary>
    public List<(LogType Type, string Line)> Unreported()
    {
        lock (gate)
        {
            var lines = new List<(LogType, string)>();
            foreach (var ((type, text), s) in seen)
                if (s.Count > s.Reported) lines.Add((type, CountLine(text, s)));
            return lines;
        }
    }

    private static string CountLine(string text, Seen s)
    {
        s.Reported = s.Count;
        int end = text.IndexOf('\n');
        return (end < 0 ? text : text[..end]) + $" (×{s.Count})";
    }
}
