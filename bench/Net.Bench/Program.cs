using System.Text.RegularExpressions;
using Bench.Shared;
using BenchmarkDotNet.Running;

namespace Net.Bench;

/// <summary>
/// Network benchmarks: <c>dotnet run -c Release --project bench/Net.Bench -- --filter '*'</c>.
/// <see cref="FrameCutterBenchmarks"/> compares the frame cutter with a plain copy of the same bytes;
/// <see cref="SchemaDecodeBenchmarks"/> the host's schema decoding with the same decoder written in Lua (side by
/// side in one process, <c>-- --filter '*SchemaDecode*'</c> runs it alone);
/// <see cref="WebImageBenchmarks"/> a web image's main-thread hand-over with decoding it there;
/// <see cref="KcpLatency"/> our KCP round trips with the reference C client's on the same echo server, which needs
/// gcc, root and nftables (it adds a drop rule for the server's port while it runs and removes it after;
/// <c>-- --filter '*KcpLatency*'</c> runs it alone). The ratios are written to <c>bench/RESULTS.md</c>.
/// </summary>
public static class Program
{
    public const string Command = "dotnet run -c Release --project bench/Net.Bench -- --filter '*'";

    static readonly TimeGoal[] Goals =
    [
        new("Cutter", 4, "≤ 4 (within 4× memcpy)"),
        new("CutterWithoutQueue", 4, "≤ 4 (within 4× memcpy)"),
        new("HandOver", 0.05, "≤ 0.05 (under 5% of the decode)"),
    ];

    public static void Main(string[] args)
    {
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToList();
        var rows = SummaryRows.From(summaries, Goals).ToList();
        if (Selected(args, typeof(SchemaDecodeBenchmarks).FullName!)) rows.AddRange(SchemaDecodeBenchmarks.Run());
        if (Selected(args, typeof(KcpLatency).FullName!)) rows.AddRange(KcpLatency.Run());
        if (rows.Count > 0) Console.WriteLine("ratios written to " + ResultsTable.Record(Command, rows));
    }

    // Whether a --filter pattern (globs, as the benchmark switcher takes them) selects the named benchmark.
    static bool Selected(string[] args, string name)
    {
        int at = Array.IndexOf(args, "--filter");
        if (at < 0) return false;
        return args.Skip(at + 1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal))
            .Any(glob => Regex.IsMatch(name, "^" + Regex.Escape(glob).Replace("\\*", ".*").Replace("\\?", ".") + "$"));
    }
}
