using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace RingClash.Benchmarks.Backend;

/// <summary>One request per iteration, 1,000 of them, nothing thrown away: the tail is what is asked for.</summary>
sealed class BackendLatencyConfig : ManualConfig
{
    public BackendLatencyConfig()
    {
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(50)
            .WithIterationCount(1000)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            // A full collection between reads would walk the million-entry index a thousand times over.
            .WithGcForce(false)
            .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)
            .AsShipped());
        AddColumn(new PercentileColumn(50), new PercentileColumn(99));
    }
}
