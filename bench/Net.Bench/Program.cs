using System.Text.RegularExpressions;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Bench.Shared;

namespace Net.Bench;

/// <summary>
/// Network benchmarks: <c>dotnet run -c Release --project bench/Net.Bench -- --filter '*'</c>.
/// <see cref="FrameCutterBenchmarks"/> compares the frame cutter with a plain copy of the same bytes;
/// <see cref="SchemaDecodeBenchmarks"/> the host's schema decoder with the same decoder written in Lua;
/// <see cref="KcpLatency"/> our KCP round trips with the reference C client's on the same echo server, which needs
/// gcc, root and nftables (it adds a drop rule for the server's port while it runs and removes it after). The
/// ratios are written to <c>bench/RESULTS.md</c>.
/// </summary>
public static class Program
{
    const string Command = "dotnet run -c Release --project bench/Net.Bench -- --filter '*'";

    public static void Main(string[] args)
    {
        var rows = new List<ResultRow>();
        foreach (var summary in BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args))
            rows.AddRange(Ratios(summary));
        if (Selected(args, typeof(KcpLatency).FullName!)) rows.AddRange(KcpLatency.Run());
        if (rows.Count > 0) Console.WriteLine($"written to {ResultsTable.Record(Command, rows)}");
    }

    // Each benchmark against its baseline, in the same run.
    static IEnumerable<ResultRow> Ratios(Summary summary)
    {
        foreach (var group in summary.Reports.Where(r => r.ResultStatistics != null)
                     .GroupBy(r => r.BenchmarkCase.Parameters.DisplayInfo))
        {
            var baseline = group.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline);
            if (baseline == null) continue;
            double baseMean = baseline.ResultStatistics!.Mean;
            foreach (var report in group.Where(r => r != baseline))
            {
                var descriptor = report.BenchmarkCase.Descriptor;
                string type = descriptor.Type.Name;
                string method = descriptor.WorkloadMethod.Name;
                string parameters = report.BenchmarkCase.Parameters.Count > 0 ? $" ({group.Key})" : "";
                double mean = report.ResultStatistics!.Mean;
                var (ratio, goal, met) = type == nameof(SchemaDecodeBenchmarks)
                    ? (baseMean / mean, "≥ 3.0", baseMean / mean >= 3.0) // how many times faster than Lua
                    : (mean / baseMean, "≤ 4.0", mean / baseMean <= 4.0);
                string how = type == nameof(SchemaDecodeBenchmarks) ? "Lua / host" : "ours / memcpy";
                yield return new ResultRow($"Net: {type}.{method}{parameters} ({how})", Time(mean), Time(baseMean), ratio, goal, met);
            }
        }
    }

    static string Time(double ns) => ns >= 1e6 ? $"{ns / 1e6:0.00} ms" : $"{ns / 1e3:0.0} µs";

    // Whether a --filter pattern (globs, as the benchmark switcher takes them) selects the named benchmark.
    static bool Selected(string[] args, string name)
    {
        int at = Array.IndexOf(args, "--filter");
        if (at < 0) return false;
        return args.Skip(at + 1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal))
            .Any(glob => Regex.IsMatch(name, "^" + Regex.Escape(glob).Replace("\\*", ".*").Replace("\\?", ".") + "$"));
    }
}
