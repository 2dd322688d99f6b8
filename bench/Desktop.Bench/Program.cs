using Bench.Shared;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Desktop.Bench;

/// <summary>
/// Window benchmarks. They open real windows, so they need a display: under a virtual one run
/// <c>xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Desktop.Bench</c>.
/// Each operation is one frame; the "fps" column is the frames per second that the mean time allows. Without
/// arguments every benchmark runs (arguments go to BenchmarkDotNet, e.g. <c>-- --filter '*Moving*'</c>), and
/// the ratios go to <c>bench/RESULTS.md</c>.
/// </summary>
public static class Program
{
    public const string Command = "xvfb-run -a dotnet run -c Release --project bench/Desktop.Bench";

    static readonly TimeGoal[] Goals =
    [
        new("EngineSpriteRenderers", 1.2, "≤ 1.2 (still sprites)"),
        new("EngineMovingSprites", 1.2, "≤ 1.2 (moving sprites)"),
        new("UnloadTenThousandRoots", 1.5, "≤ 1.5 per root (unloading grows linearly with the roots)"),
        new("UnloadHundredThousandRoots", 1.5, "≤ 1.5 per root (unloading grows linearly with the roots)"),
        new("DestroyTenThousandChildren", 1.5, "≤ 1.5 per child (destroying a parent's children grows linearly with them)"),
        new("DestroyWhileManyRoutinesRun", 1.5, "≤ 1.5 per object (stopping a behaviour's routines does not walk the others')"),
        new("DestroyHundredThousandChildren", 1.5, "≤ 1.5 per child (destroying a parent's children grows linearly with them)"),
    ];

    public static void Main(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("desktop benchmarks need a display; run them under xvfb-run (see bench/Desktop.Bench/Program.cs)");
            Environment.Exit(2);
        }
        var config = DefaultConfig.Instance.AddColumn(new FramesPerSecondColumn());
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length == 0 ? ["--filter", "*"] : args, config).ToList();
        var rows = SummaryRows.From(summaries, Goals).ToList();
        if (rows.Count > 0) Console.WriteLine("ratios written to " + ResultsTable.Record(Command, rows));
    }
}
