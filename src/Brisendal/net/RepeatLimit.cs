using System.Diagnostics;

namespace Brisendal;

/// <summary>
/// One log line per kind per window: the first occurrence of a kind opens a window, occurrences inside it are
/// counted. The count comes out as a note, either before the next admitted occurrence of the kind or from
/// <see cref="Expired"/> once the window is over. Safe to use from any thread.
/// </summary>
public sealed class RepeatLimit(TimeSpan window)
{
    sealed class Window(long opened, NetLogLevel level)
    {
        public long Opened = opened;
        public NetLogLevel Level = level;
        public long LeftOut;
    }

    readonly Dictionary<string, Window> windows = new(StringComparer.Ordinal);
    readonly Lock gate = new();

    /// <summary>Whether this occurrence of <paramref name="kind"/> is logged; when it is and repeats were left
    /// out before it, <paramref name="leftOut"/> says how many.</summary>
    public bool Admit(string kind, out string? leftOut, NetLogLevel level = NetLogLevel.Error)
    {
        long now = Stopwatch.GetTimestamp();
        leftOut = null;
        lock (gate)
        {
            if (windows.TryGetValue(kind, out var open))
            {
                if (Stopwatch.GetElapsedTime(open.Opened, now) < window)
                {
                    open.LeftOut++;
                    return false;
                }
                if (open.LeftOut > 0) leftOut = Note(kind, open, now);
                open.Opened = now;
                open.LeftOut = 0;
                return true;
            }
            windows[kind] = new Window(now, level);
            return true;
        }
    }

    /// <summary>The notes of windows that are over and left repeats out; those windows are closed.</summary>
    public IReadOnlyList<(NetLogLevel Level, string Note)> Expired()
    {
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            // Asked every frame, nearly always with nothing counted: that answer allocates nothing.
            if (windows.Count == 0) return [];
            var notes = new List<(NetLogLevel, string)>();
            foreach (var (kind, open) in windows.ToArray())
            {
                if (Stopwatch.GetElapsedTime(open.Opened, now) < window) continue;
                if (open.LeftOut > 0) notes.Add((open.Level, Note(kind, open, now)));
                windows.Remove(kind);
            }
            return notes;
        }
    }

    static string Note(string kind, Window open, long now) =>
        $"({open.LeftOut} more \"{kind}\" lines were left out in the last {Stopwatch.GetElapsedTime(open.Opened, now).TotalSeconds:0.0} s)";
}
