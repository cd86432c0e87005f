using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>Adds the median and the 95th percentile of an operation to the default columns, for per-frame figures.</summary>
public sealed class FrameStatsConfig : ManualConfig
{
    public FrameStatsConfig() => AddColumn(StatisticColumn.Median, StatisticColumn.P95);
}
