using System.Diagnostics;
using System.Globalization;
using Bench.Shared;

namespace Love.Bench;

/// <summary>
/// The same Lua-driven sprite scene in LÖVE and in this host, side by side on one display: 1 000 and 10 000
/// sprites of one 32x32 image, every sprite moved and turned by Lua each frame, no vsync and no frame pacing.
/// Runs alternate between the two games so that both see the same machine load. Reports frames per second, Lua
/// time per frame, peak memory and the time from launch to the first shown frame, and writes the ratios to
/// <c>bench/RESULTS.md</c>.
/// <code>dotnet run -c Release --project bench/Love.Bench [-- --runs N --seconds S --sprites 1000,10000]</code>
/// With <c>--calls</c> it compares the cost of single calls from a script instead (<see cref="CallCosts"/>); with
/// <c>--launches N</c> it launches only this host N times, to show that every launch compiles (<see cref="Launches"/>).
/// </summary>
public static class Program
{
    public const string Command = "dotnet run -c Release --project bench/Love.Bench";

    public static int Main(string[] args)
    {
        int runs = 3;
        double? seconds = null; // 5 per side-by-side run, 1 per launch of --launches
        int[] counts = [1_000, 10_000];
        bool calls = false;
        int launches = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--calls": calls = true; break;
                case "--launches": launches = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--sprites": counts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --runs N, --seconds S, --sprites 1000,10000, --calls [--runs N], or --launches N [--sprites N --seconds S]");
                    return 2;
            }
        }
        if (calls) return CallCosts.Run(runs);
        if (launches > 0) return Launches.Run(launches, counts.Length == 1 ? counts[0] : 10_000, seconds ?? 1);

        using var setup = new Setup();
        var rows = new List<ResultRow>();
        foreach (int count in counts)
        {
            var love = new List<RunResult>();
            var ours = new List<RunResult>();
            for (int run = 1; run <= runs; run++)
            {
                love.Add(SideBySide.Run("LÖVE", setup.Love(count, seconds ?? 5)));
                ours.Add(SideBySide.Run("host", setup.Host(count, seconds ?? 5)));
                Console.WriteLine($"{count} sprites, run {run}: LÖVE {Line(love[^1])}; ours {Line(ours[^1])}");
            }
            rows.AddRange(Rows(count, love, ours));
        }
        Console.WriteLine();
        Console.WriteLine("| case | ours | LÖVE | ours / LÖVE (median of paired runs) | goal | met |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (ResultRow r in rows)
            Console.WriteLine($"| {r.Case} | {r.Ours} | {r.Baseline} | {r.Ratio:0.00} | {r.Goal} | {(r.Met ? "yes" : "no")} |");
        Console.WriteLine($"written to {ResultsTable.Record(Command, rows)}");
        return 0;
    }

    private static string Line(RunResult r) =>
        FormattableString.Invariant($"{r.Fps:0.0} fps, Lua {r.LuaMilliseconds:0.00} ms/frame, peak {r.PeakMegabytes:0} MB, first frame {r.FirstFrameMilliseconds:0} ms");

    /// <summary>Each ratio is taken per pair of runs made one after the other; the row shows their median.</summary>
    private static IEnumerable<ResultRow> Rows(int count, List<RunResult> love, List<RunResult> ours)
    {
        string n = count.ToString("N0", CultureInfo.InvariantCulture).Replace(',', ' ');
        yield return Row($"LÖVE scene, {n} sprites: fps (ours / LÖVE)", love, ours, r => r.Fps, "fps", "≥ 1.0", higherIsBetter: true, 1.0);
        yield return Row($"LÖVE scene, {n} sprites: Lua time per frame (ours / LÖVE)", love, ours, r => r.LuaMilliseconds, "ms", "≤ 1.0", higherIsBetter: false, 1.0);
        yield return Row($"LÖVE scene, {n} sprites: peak memory (ours / LÖVE)", love, ours, r => r.PeakMegabytes, "MB", "≤ 1.3", higherIsBetter: false, 1.3);
        yield return Row($"LÖVE scene, {n} sprites: first shown frame after launch (ours / LÖVE)", love, ours, r => r.FirstFrameMilliseconds, "ms", "≤ 1.5", higherIsBetter: false, 1.5);
    }

    private static ResultRow Row(string name, List<RunResult> love, List<RunResult> ours, Func<RunResult, double> value,
        string unit, string goal, bool higherIsBetter, double limit)
    {
        double ratio = Median(ours.Zip(love, (o, l) => value(o) / value(l)));
        bool met = higherIsBetter ? ratio >= limit : ratio <= limit;
        return new ResultRow(name, Range(ours.Select(value), unit), Range(love.Select(value), unit), ratio, goal, met);
    }

    private static string Range(IEnumerable<double> values, string unit)
    {
        var list = values.ToList();
        string format = list.Max() >= 100 ? "0" : "0.0#";
        string lo = list.Min().ToString(format, CultureInfo.InvariantCulture), hi = list.Max().ToString(format, CultureInfo.InvariantCulture);
        return (lo == hi ? lo : lo + "–" + hi) + " " + unit;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
