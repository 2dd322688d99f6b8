/*
 * Turns benchmark summaries into the ratio rows that a results table can record. From pairs a
 * measured method that has a goal with a baseline report run under the same parameters, divides
 * the two means and yields a ResultRow, with Time formatting both sides. The rows come from a lazy
 * iterator, so nothing is computed until the caller enumerates them.
 */
using System.Globalization;
using BenchmarkDotNet.Reports;

namespace Bench.Shared;

/// <summary>A goal for one benchmark method: its time over its class's baseline time must stay at or below the limit.</summary>
public sealed record TimeGoal(string Method, double MaxRatio, string Goal);

/// <summary>The ratios of BenchmarkDotNet summaries, each method's mean time over the baseline's in the same run.</summary>
public static class SummaryRows
{
    public static IEnumerable<ResultRow> From(IEnumerable<Summary> summaries, IReadOnlyList<TimeGoal> goals)
    {
        foreach (var summary in summaries)
        {
            // A report without statistics has no mean to divide; dropping it here is what makes
            // the later null-forgiving reads valid.
            var reports = summary.Reports.Where(r => r.ResultStatistics is not null).ToList();
            foreach (var report in reports)
            {
                var method = report.BenchmarkCase.Descriptor.WorkloadMethod.Name;
                if (goals.FirstOrDefault(g => g.Method == method) is not { } goal) continue;
                string parameters = report.BenchmarkCase.Parameters.DisplayInfo;
                // Equal parameters keep one input size from being divided by the baseline of
                // another.
                var baseline = reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline
                    && r.BenchmarkCase.Parameters.DisplayInfo == parameters);
                if (baseline is null) continue;
                double ours = report.ResultStatistics!.Mean, theirs = baseline.ResultStatistics!.Mean;
                string type = report.BenchmarkCase.Descriptor.Type.Name;
                string name = $"{type}.{method}{(parameters.Length > 0 ? " " + parameters : "")} / {baseline.BenchmarkCase.Descriptor.WorkloadMethod.Name}";
                // The limit is inclusive: 40 ns over 50 ns gives 0.80, which meets a MaxRatio of
                // 0.80.
                yield return new ResultRow(name, Time(ours), Time(theirs), ours / theirs, goal.Goal, ours / theirs <= goal.MaxRatio);
            }
        }
    }

    /// <summary>
    /// Arms are tested from the largest unit down, so 1500 becomes "1.50 µs".
    /// </summary>
    private static string Time(double nanoseconds) => nanoseconds switch
    {
        >= 1e6 => (nanoseconds / 1e6).ToString("0.00", CultureInfo.InvariantCulture) + " ms",
        >= 1e3 => (nanoseconds / 1e3).ToString("0.00", CultureInfo.InvariantCulture) + " µs",
        _ => nanoseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ns",
    };
}
