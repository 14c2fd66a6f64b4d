using BenchmarkDotNet.Jobs;

namespace RingClash.Benchmarks.Backend;

/// <summary>
/// The runtime settings the backend ships with (its project file and build/HotCodeAtOnce.props): workstation collector, and code
/// promoted to optimised as soon as it is hot rather than after the runtime's 100 ms quiet wait. The
/// benchmarks host the backend in their own process, so their jobs run with the same.
/// </summary>
static class BackendRuntime
{
    public static Job AsShipped(this Job job) => job
        .WithGcServer(false)
        .WithGcConcurrent(true)
        .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0"));
}
