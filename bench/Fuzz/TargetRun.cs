using System.Diagnostics;
using System.IO.MemoryMappedFiles;

namespace Fuzz;

/// <summary>What one target's run found.</summary>
public sealed class RunResult
{
    public string Target { get; set; } = "";
    public long Tried { get; set; }
    public long Refused { get; set; }
    /// <summary>Failures by kind: "exception TypeName", "hang", "memory", "crash".</summary>
    public Dictionary<string, long> Failures { get; set; } = [];
    /// <summary>One line per distinct failure: kind, message, where the input was saved.</summary>
    public List<string> Examples { get; set; } = [];

    public void Add(string kind, string example)
    {
        Failures[kind] = Failures.GetValueOrDefault(kind) + 1;
        if (Failures[kind] == 1 && Examples.Count < 20) Examples.Add(example);
    }
}

/// <summary>
/// Runs one target in this process for a time budget (or a number of inputs). Before each input its number is
/// written to a mapped progress file, so that when the process dies the parent can name and save the input that
/// killed it. A watchdog ends the process when one input runs too long; an input that allocates more than the
/// memory bound counts as a memory fault.
/// </summary>
public sealed class TargetRun(FuzzTarget target, Mutator mutator, string findings)
{
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);
    public const long MemoryBound = 256L << 20;
    public const int HangExitCode = 3;

    public RunResult Run(Action<byte[]> feed, TimeSpan budget, long maxInputs, string progressPath)
    {
        var result = new RunResult { Target = target.Name };
        using var progressFile = MemoryMappedFile.CreateFromFile(progressPath, FileMode.OpenOrCreate, null, 16);
        using var progress = progressFile.CreateViewAccessor(0, 16);
        long started = Stopwatch.GetTimestamp();
        long current = -1, inputStarted = started;
        using var watchdog = new Timer(_ =>
        {
            if (Volatile.Read(ref current) >= 0 && Stopwatch.GetElapsedTime(Volatile.Read(ref inputStarted)) > HangLimit)
            {
                progress.Write(8, 1L); // marks a hang for the parent
                progress.Flush();
                Environment.Exit(HangExitCode);
            }
        }, null, 1000, 1000);
        for (long i = 0; i < maxInputs && Stopwatch.GetElapsedTime(started) < budget; i++)
        {
            var input = mutator.Make(i);
            progress.Write(0, i);
            Volatile.Write(ref inputStarted, Stopwatch.GetTimestamp());
            Volatile.Write(ref current, i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                feed(input);
            }
            catch (Exception e) when (target.IsDocumented(e))
            {
                result.Refused++;
            }
            catch (OutOfMemoryException)
            {
                result.Add("memory", $"memory: input {i} ran out of memory, saved as {Save(i, input, "memory")}");
            }
            catch (Exception e)
            {
                string kind = "exception " + e.GetType().Name;
                if (!result.Failures.ContainsKey(kind))
                    result.Add(kind, $"{kind}: {FirstLine(e.Message)} at {TopFrame(e)}; input saved as {Save(i, input, "exception")}");
                else result.Failures[kind]++;
            }
            Volatile.Write(ref current, -1);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > MemoryBound + 64L * input.Length)
                result.Add("memory", $"memory: input {i} ({input.Length} bytes) allocated {allocated >> 20} MiB, saved as {Save(i, input, "memory")}");
            result.Tried++;
        }
        return result;
    }

    public string Save(long index, byte[] input, string kind)
    {
        Directory.CreateDirectory(findings);
        string path = Path.Combine(findings, $"{target.Name}-{kind}-{index}.bin");
        File.WriteAllBytes(path, input);
        return path;
    }

    static string FirstLine(string text)
    {
        var line = text.Split('\n')[0];
        return line.Length <= 160 ? line : line[..157] + "...";
    }

    static string TopFrame(Exception e) =>
        new StackTrace(e).GetFrames().Select(f => f.GetMethod()).FirstOrDefault(m => m?.DeclaringType is not null) is { } m
            ? $"{m.DeclaringType!.Name}.{m.Name}" : "?";
}
