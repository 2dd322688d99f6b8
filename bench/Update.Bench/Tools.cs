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

    /// <summary>Median seconds of <paramref name="runs"/> runs of <paramref name="action"/>, after one warm-up run when there are several.</summary>
    public static double Median(int runs, Action action)
    {
        if (runs > 1) action();
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            times.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>One line: what, its median time, and when a baseline is given how many times faster than it.</summary>
    public static void Report(string what, double seconds, double? baseline = null, string baselineName = "") =>
        Console.WriteLine($"  {what,-48} {seconds * 1000,9:0.0} ms" +
            (baseline is { } b ? $"   {b / seconds,7:0.00##}x {baselineName}" : ""));
}
