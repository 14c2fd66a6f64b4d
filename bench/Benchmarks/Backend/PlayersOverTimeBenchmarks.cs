using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using RingClash.Backend.Storage;

namespace RingClash.Benchmarks.Backend;

/// <summary>
/// The console's players-over-time reads (new devices and active players per day; retention by
/// install day) over the last 30 and 90 days of a store of 1 M devices and 100 M analytics records
/// (<see cref="PlayersOverTimeData"/>). In process, so the store is filled once for all four cases
/// (the fill takes minutes, more than the in-process runner allows by default).
/// </summary>
[Config(typeof(InProcessConfig))]
public abstract class PlayersOverTimeBenchmarks
{
    SqlBackendStore _store = null!;
    long _from;

    protected abstract StoreKind Kind { get; }

    [Params(30, 90)]
    public int Days { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _store = PlayersOverTimeData.Store(Kind);
        _from = PlayersOverTimeData.Today - Days + 1;
        var cohorts = _store.GetCohortsAsync(_from, PlayersOverTimeData.Today).GetAwaiter().GetResult();
        Console.WriteLine($"// {cohorts.Sum(c => c.Devices):N0} installs in the {Days} days; D1 {cohorts.Sum(c => c.Day1):N0}, D7 {cohorts.Sum(c => c.Day7):N0}, D30 {cohorts.Sum(c => c.Day30):N0}");
    }

    [Benchmark]
    public int Activity() => _store.GetActivityAsync(_from, PlayersOverTimeData.Today).GetAwaiter().GetResult().Count;

    [Benchmark]
    public int Retention() => _store.GetCohortsAsync(_from, PlayersOverTimeData.Today).GetAwaiter().GetResult().Count;

    sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() => AddJob(Job.ShortRun.WithToolchain(new InProcessEmitToolchain(TimeSpan.FromHours(4), logOutput: true)));
    }
}

public class PlayersOverTimeSqliteBenchmarks : PlayersOverTimeBenchmarks
{
    protected override StoreKind Kind => StoreKind.Sqlite;
}

public class PlayersOverTimePostgresBenchmarks : PlayersOverTimeBenchmarks
{
    protected override StoreKind Kind => StoreKind.Postgres;
}
