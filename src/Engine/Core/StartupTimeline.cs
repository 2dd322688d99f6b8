using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Moments of the start-up, from the process's launch to the first shown frame, each with the thread it ran on.
/// Marking costs one timestamp; the app shows the list under <c>--verbose</c> once the first frame is shown, so
/// where the start-up time goes can be read from any run, the published app's included.
/// </summary>
public static class StartupTimeline
{
    private static readonly object Gate = new();
    private static readonly List<(string Moment, long Timestamp, string Thread, TimeSpan Jit)> Marks = new();
    private static bool _closed;

    /// <summary>Notes that <paramref name="moment"/> has been reached now; ignored once the timeline was shown.</summary>
    public static void Mark(string moment)
    {
        long now = Stopwatch.GetTimestamp();
        string thread = Thread.CurrentThread.Name ?? (Environment.CurrentManagedThreadId == 1 ? "main" : "thread " + Environment.CurrentManagedThreadId);
        lock (Gate)
        {
            if (!_closed) Marks.Add((moment, now, thread, System.Runtime.JitInfo.GetCompilationTime(currentThread: true)));
        }
    }

    /// <summary>
    /// The lines of the timeline in the order reached, milliseconds since the process was launched (as the system
    /// tells it, to 10 ms; since the first mark where it cannot); afterwards no more moments are kept.
    /// </summary>
    public static string Close()
    {
        lock (Gate)
        {
            _closed = true;
            if (Marks.Count == 0) return "";
            var ordered = Marks.OrderBy(m => m.Timestamp).ToList();
            double launchMs = ProcessAgeMilliseconds(ordered[0].Timestamp);
            var lines = new List<string>(ordered.Count);
            foreach (var (moment, timestamp, thread, jit) in ordered)
            {
                double ms = launchMs + (timestamp - ordered[0].Timestamp) * 1000.0 / Stopwatch.Frequency;
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"start-up {ms,7:0.0} ms  {moment} ({thread}, {jit.TotalMilliseconds:0.0} ms compiling code on it so far)"));
            }
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"start-up: {GC.GetTotalAllocatedBytes() / (1024.0 * 1024):0.0} MB allocated, {GC.CollectionCount(0)} collections "
                + $"({GC.CollectionCount(1)} of generation 1, {GC.CollectionCount(2)} of generation 2), {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms paused for them"));
            return string.Join('\n', lines);
        }
    }

    // How long the process had run at the given timestamp: Linux's /proc tells the start in clock ticks since
    // boot; 0 elsewhere, which counts from the first mark.
    private static double ProcessAgeMilliseconds(long at)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return 0;
            string stat = File.ReadAllText("/proc/self/stat");
            // The command name in parentheses may hold spaces; the fields after it are separated by single spaces.
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double startSeconds = long.Parse(fields[19], CultureInfo.InvariantCulture) / 100.0;
            double sinceBoot = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            double ageNow = (sinceBoot - startSeconds) * 1000;
            return Math.Max(0, ageNow - (Stopwatch.GetTimestamp() - at) * 1000.0 / Stopwatch.Frequency);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
