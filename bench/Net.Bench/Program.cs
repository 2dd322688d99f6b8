using Bench.Shared;
using BenchmarkDotNet.Running;

namespace Net.Bench;

/// <summary>
/// Network benchmarks: <c>dotnet run -c Release --project bench/Net.Bench -- --filter '*'</c>.
/// <see cref="FrameCutterBenchmarks"/> compares the frame cutter with a plain copy of the same bytes;
/// <see cref="SchemaDecodeBenchmarks"/> the host's schema decoding with the same decoder written in Lua;
/// <see cref="LatencyBenchmarks"/> compares KCP and TCP round trips on loopback with 10% loss, which needs root and
/// Debian's nftables (it adds a drop rule for its own ports while it runs and removes it after). After them,
/// <see cref="ReferenceKcpLatency"/> sets our KCP round trips beside the reference C client's. The ratios go to
/// <c>bench/RESULTS.md</c>. <c>-- --reference-kcp</c> runs only the comparison with the reference client.
/// </summary>
public static class Program
{
    public const string Command = "dotnet run -c Release --project bench/Net.Bench -- --filter '*'";

    static readonly TimeGoal[] Goals =
    [
        new("Cutter", 4, "≤ 4 (within 4× memcpy)"),
        new("Host", 1 / 3.0, "≤ 0.33 (3× the Lua decoder)"),
    ];

    public static void Main(string[] args)
    {
        if (args.Contains("--reference-kcp"))
        {
            Console.WriteLine("ratios written to " + ResultsTable.Record(Command.Replace("--filter '*'", "--reference-kcp"), ReferenceKcpLatency.Run()));
            return;
        }
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToList();
        var rows = SummaryRows.From(summaries, Goals).ToList();
        if (summaries.Count > 0) rows.AddRange(ReferenceKcpLatency.Run());
        if (rows.Count > 0) Console.WriteLine("ratios written to " + ResultsTable.Record(Command, rows));
    }
}
