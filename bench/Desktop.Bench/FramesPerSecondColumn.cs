/*
 * Adds a results column that turns a benchmark's mean time into a frame rate, which only means
 * something where one operation is one frame.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Desktop.Bench;

/// <summary>Frames per second for benchmarks whose operation is one frame: one second over the mean time.</summary>
public sealed class FramesPerSecondColumn : IColumn
{
    public string Id => "fps";
    public string ColumnName => "fps";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Frames per second at the mean frame time";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    /// <summary>
    /// The mean is in nanoseconds, hence 1e9: a mean of 16,700,000 gives "59.9". A case with no
    /// report or no statistics shows "-".
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        summary[benchmarkCase]?.ResultStatistics is { } stats ? (1e9 / stats.Mean).ToString("F1") : "-";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}
