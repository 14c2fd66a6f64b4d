using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using RingClash.Backend.Ranking;
using RingClash.Backend.Storage;
using RingClash.Game.Net;

namespace RingClash.Benchmarks.Backend;

/// <summary>
/// Latency of one total-ranking read (the top 100 and the caller's own place) through the game's
/// client, with 1,000,000 scores stored in the ranking. Each of the 1,000 measured iterations is one
/// read by the next of 200 players spread over the whole ranking, so the percentiles are per read.
/// </summary>
[Config(typeof(BackendLatencyConfig))]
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
        _backend.SeedRanking(RankName, callers, Scores);
        if (Store != StoreKind.PostgresRedis)
            ReportIndexLoad();

        _url = _backend.Url("/app/v1/rank/total");
        _queries = BenchBackend.RankingQueries(RankName, callers);
        BenchBackend.CheckRanking(_url, _queries[0]);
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
}
