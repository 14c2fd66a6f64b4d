using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace RingClash.Benchmarks.Backend;

/// <summary>
/// Requests per second of a backend that has been serving for a while: twenty warm-up rounds (some
/// 20,000 requests) before the ten that count, as the first few thousand requests after a start still
/// run code being compiled.
/// </summary>
sealed class BackendThroughputConfig : ManualConfig
{
    public BackendThroughputConfig()
    {
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Throughput)
            .WithLaunchCount(1)
            .WithWarmupCount(20)
            .WithIterationCount(10)
            .AsShipped());
        AddColumn(StatisticColumn.OperationsPerSecond);
    }
}
