using System.Diagnostics;

namespace Update.Bench;

/// <summary>A program the comparison needs is not installed.</summary>
public sealed class ToolMissingException(string message) : Exception(message);

/// <summary>Runs outside programs and times them.</summary>
public static class Tools
{
    /// <summary>Runs <c>bash -c script</c>; fails with its error output when it does not exit with 0.</summary>
    public static void Bash(string script)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        using var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"`{script}` failed ({process.ExitCode}): {errors}");
    }

    public static void Require(string program, string package)
    {
        try
        {
            Bash("command -v " + program);
        }
        catch (InvalidOperationException)
        {
            throw new ToolMissingException($"this comparison needs {program}: apt-get install {package}");
        }
    }

    /// <summary>
    /// Runs ours and the baseline in turn, <paramref name="runs"/> pairs (after a warm-up pair when there are
    /// several), so a machine
    /// whose speed drifts (other work on shared cores) moves both alike; answers the median times and the
    /// median of the pairwise ratios (baseline time / our time).
    /// </summary>
    public static (double Ours, double Baseline, double Ratio) Paired(int runs, Action ours, Action baseline)
    {
        if (runs > 1)
        {
            ours();
            baseline();
        }
        var pairs = new List<(double Ours, double Baseline)>();
        for (int i = 0; i < runs; i++) pairs.Add((Time(ours), Time(baseline)));
        return (MedianOf(pairs.Select(p => p.Ours)), MedianOf(pairs.Select(p => p.Baseline)),
            MedianOf(pairs.Select(p => p.Baseline / p.Ours)));
    }

    private static double Time(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>One line: what, our median time, the baseline's, and the median pairwise ratio.</summary>
    public static void Report(string what, (double Ours, double Baseline, double Ratio) result, string baselineName) =>
        Console.WriteLine($"  {what,-46} {result.Ours * 1000,9:0.0} ms   {baselineName} {result.Baseline * 1000,7:0.0} ms" +
            $"   {result.Ratio,7:0.00##}x");
}
