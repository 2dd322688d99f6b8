using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;

namespace LuaBinding.Bench;

/// <summary>
/// What the three benchmark processes share (this file is compiled into each): the scripts, so every runtime
/// runs the same loop, the job, and the result lines the main process merges into one table.
/// </summary>
public static class BenchShared
{
    /// <summary>Calls per loop; each benchmark operation is one call (BenchmarkDotNet divides by this).</summary>
    public const int Calls = 1000;

    /// <summary>Case 1: the script calls a bound static function with two numbers returning a number.</summary>
    public const string CallStatic = """
        function CallStatic(n)
          local add = Bench.Add
          local s = 0
          for i = 1, n do s = add(s, 1) end
          return s
        end
        """;

    /// <summary>Case 2: the script reads and writes a Vector3 property of a bound object.</summary>
    public const string MoveBody = """
        function MoveBody(body, n)
          for i = 1, n do
            local p = body.position
            body.position = p
          end
          return n
        end
        """;

    /// <summary>Case 3: the host calls this function handle with two arguments.</summary>
    public const string Add = "function Add(a, b) return a + b end";

    /// <summary>The three scripts, to run once in a fresh state.</summary>
    public static string Scripts => string.Join("\n", CallStatic, MoveBody, Add);

    public static IConfig Config => DefaultConfig.Instance
        .AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10))
        .AddDiagnoser(MemoryDiagnoser.Default)
        .WithOptions(ConfigOptions.JoinSummary);

    /// <summary>One "method, ns per call, bytes per call" line per benchmark, for the main process to merge.</summary>
    public static void WriteResults(Summary summary, string path)
    {
        var lines = summary.Reports
            .Where(r => r.ResultStatistics is not null)
            .Select(r => string.Join('\t',
                r.BenchmarkCase.Descriptor.WorkloadMethod.Name,
                r.ResultStatistics!.Mean.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                (r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        File.WriteAllLines(path, lines);
    }
}
