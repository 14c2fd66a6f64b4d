using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using RingClash.Backend.Ranking;
using RingClash.Backend.Storage;
using RingClash.Game.Net;

namespace RingClash.Benchmarks.Backend;

/// <summary>
/// Latency of one total-ranking read (the top 100 and the caller's own place) through the game's
/// client, with 1,000,000 scores stored in the ranking. Each of the 1,000 measured iterations is one
/// read by the next of 200 players spread over the whole ranking, so the percentiles are per read.
/// </summary>
[Config(typeof(LatencyConfig))]
public class RankingReadBenchmarks
{
    const int Scores = 1_000_000;
    const int Callers = 200;
    const string RankName = "normal";

    BenchBackend _backend = null!;
    OrderedDictionary<string, string>[] _queries = [];
    string _url = "";
    int _next;

    [ParamsSource(nameof(Stores))]
    public StoreKind Store { get; set; }

    public static IEnumerable<StoreKind> Stores => BenchBackend.Available();

    [GlobalSetup]
    public void Setup()
    {
        _backend = BenchBackend.StartAsync(Store).GetAwaiter().GetResult();
        var callers = Enumerable.Range(0, Callers).Select(i => _backend.NewGuestAccount($"read-bench-{i}")).ToArray();
        var random = new Random(20260314);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        ScoreRecord Score(string account) =>
            new(BenchBackend.GameCode, RankName, null, account, account, 1, Math.Round(random.NextDouble() * 1e6, 1), now - random.Next(86_400_000));
        var rows = callers.Select(Score).Concat(Enumerable.Range(0, Scores - Callers).Select(i => Score($"seed-{i}")));
        var seeding = Stopwatch.StartNew();
        _backend.Host.Store.ImportScoresAsync(rows).GetAwaiter().GetResult();
        Console.WriteLine($"// Seeded {Scores:N0} scores into {Store} in {seeding.Elapsed.TotalSeconds:F1} s");
        _backend.VacuumAsync().GetAwaiter().GetResult();
        if (Store != StoreKind.PostgresRedis)
            ReportIndexLoad();

        _url = _backend.Url("/app/v1/rank/total");
        _queries = [.. callers.Select(account => new OrderedDictionary<string, string>
        {
            ["kmUdid"] = account, ["rankName"] = RankName, ["mobileType"] = "android", ["gameCode"] = BenchBackend.GameCode,
        })];
        // One checked read: a full list and a place in it.
        var page = BenchBackend.Content(HttpUtils.HttpGet(_url, _queries[0]));
        if (page.GetProperty("list").GetArrayLength() != 100 || page.GetProperty("self").GetProperty("rank").GetInt32() < 1)
            throw new InvalidOperationException("The seeded ranking does not read back: " + page);
    }

    /// <summary>Fills a second in-process index from the store as a start would, timing it and weighing what it keeps.</summary>
    void ReportIndexLoad()
    {
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var index = new MemoryRankIndex();
        var loading = Stopwatch.StartNew();
        _backend.Host.Store.UseIndexAsync(index).GetAwaiter().GetResult();
        loading.Stop();
        var bytes = GC.GetTotalMemory(forceFullCollection: true) - before;
        Console.WriteLine($"// In-process index: {index.Count:N0} entries loaded from {Store} in {loading.Elapsed.TotalSeconds:F2} s, {bytes / (double)index.Count:F0} bytes per entry");
        GC.KeepAlive(index);
    }

    [GlobalCleanup]
    public void Cleanup() => _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark]
    public string TotalRanking() => HttpUtils.HttpGet(_url, _queries[_next++ % Callers]);

    /// <summary>One read per iteration, 1,000 of them, nothing thrown away: the tail is what is asked for.</summary>
    sealed class LatencyConfig : ManualConfig
    {
        public LatencyConfig()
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
}
