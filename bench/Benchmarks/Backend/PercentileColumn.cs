/*
 * Adds a results column showing one percentile of a benchmark's measured times. The chosen
 * percentile is part of both the id and the heading, so several instances, such as 50 and 99, can
 * stand side by side in one table.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace RingClash.Benchmarks.Backend;

/// <summary>A percentile of the measured iterations in milliseconds; BenchmarkDotNet has no column for P99 of its own.</summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => $"{nameof(PercentileColumn)}.P{percentile}";

    public string ColumnName => $"P{percentile} [ms]";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    /// <summary>
    /// The heading already names the unit and GetValue does the conversion.
    /// </summary>
    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => $"Percentile {percentile}";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    /// <summary>
    /// Statistics are in nanoseconds, so 2,500,000 prints as 2.500 in the invariant culture. A case
    /// without a report or statistics prints NA.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        summary[benchmarkCase]?.ResultStatistics is { } statistics
            ? (statistics.Percentiles.Percentile(percentile) / 1e6).ToString("N3", style.CultureInfo)
            : "NA";
}
