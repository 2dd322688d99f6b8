/*
 * Runs one game to its exit and turns its printed lines into a RunResult. Both output pipes are
 * read while the process runs, and the calling thread waits with a time limit. A timeout, a
 * missing line or an unreadable result throws, so a failed run never yields numbers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Love.Bench;

/// <summary>What one run of one game reported: frames per second, Lua time per frame, peak memory, start-up.</summary>
public sealed record RunResult(double Fps, double LuaMilliseconds, double PeakMegabytes, double FirstFrameMilliseconds);

/// <summary>
/// Starts one game process, times its first shown frame from the launch, and reads the result line its script
/// prints. Both games print the same lines through the same Lua meter (<c>games/field.lua</c>).
/// </summary>
public static partial class SideBySide
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public static RunResult Run(string name, ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        // Started before the process, so the first-frame time includes process creation.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{name}: could not start {start.FileName}");
        double firstFrame = -1;
        string? result = null;
        var errors = new List<string>();
        // The handler runs on another thread, hence the lock; null data marks the end of the
        // stream.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        process.BeginErrorReadLine();
        var reader = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                // Only the first first-frame line sets the time, taken when the line is read here;
                // of several result lines the last one wins.
                if (firstFrame < 0 && line.Contains("bench: first-frame", StringComparison.Ordinal)) firstFrame = clock.Elapsed.TotalMilliseconds;
                else if (line.Contains("bench: result", StringComparison.Ordinal)) result = line;
            }
        });
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{name}: no result within {Limit.TotalSeconds} s; the run was stopped");
        }
        // The process may exit before its last lines are read, so the reader gets up to five
        // seconds to finish.
        reader.Wait(TimeSpan.FromSeconds(5));
        if (result == null || firstFrame < 0)
        {
            string tail;
            lock (errors) tail = string.Join('\n', errors.TakeLast(15));
            throw new InvalidOperationException($"{name}: the game exited with code {process.ExitCode} without its result line\n{tail}");
        }
        Match m = ResultLine().Match(result);
        if (!m.Success) throw new InvalidDataException($"{name}: cannot read the result line \"{result}\"");
        // The script reports peak memory in kilobytes; 204800 becomes 200 MB.
        return new RunResult(Number(m, "fps"), Number(m, "lua"), Number(m, "peak") / 1024, firstFrame);
    }

    private static double Number(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// The group names must match those passed to Number, and the three fields must appear in this
    /// order, separated by single spaces.
    /// </summary>
    [GeneratedRegex(@"fps=(?<fps>[0-9.]+) lua_ms=(?<lua>[0-9.]+) peak_kb=(?<peak>-?[0-9]+)")]
    private static partial Regex ResultLine();
}
