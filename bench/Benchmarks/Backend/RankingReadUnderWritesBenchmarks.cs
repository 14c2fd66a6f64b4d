using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using RingClash.Backend.Storage;
using RingClash.Game.Net;

namespace RingClash.Benchmarks.Backend;

/// <summary>Where the steady uploads beside the reads land.</summary>
public enum WriteLoad
{
    /// <summary>No uploads: the reads alone.</summary>
    None,

    /// <summary>Each upload a new best far below the first 100 places.</summary>
    BelowTop,

    /// <summary>Each upload a new first place.</summary>
    IntoTop,
}

/// <summary>
/// Latency of a total-ranking read (top 100 and the caller's place, 100,000 scores) while writers upload
/// steadily, beside the same client's server-time request, which touches no store: the floor. A write
/// below the first 100 places leaves the kept list valid; one into them makes the next read fetch it.
/// </summary>
[Config(typeof(BackendLatencyConfig))]
public class RankingReadUnderWritesBenchmarks
{
    const int Scores = 100_000;
    const int Callers = 200;
    const int Writers = 4;
    const string RankName = "normal";

    // A pause after each upload: some 4 × 150 uploads a second, well under what the store takes.
    static readonly TimeSpan WriterPause = TimeSpan.FromMilliseconds(5);

    BenchBackend _backend = null!;
    OrderedDictionary<string, string>[] _queries = [];
    string _url = "";
    string _timeUrl = "";
    int _next;
    volatile bool _stopping;
    Task[] _writers = [];
    long _uploads;
    readonly Stopwatch _writing = new();

    [ParamsSource(nameof(Stores))]
    public StoreKind Store { get; set; }

    public static IEnumerable<StoreKind> Stores => BenchBackend.Available();

    [Params(WriteLoad.None, WriteLoad.BelowTop, WriteLoad.IntoTop)]
    public WriteLoad Writes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = BenchBackend.StartAsync(Store).GetAwaiter().GetResult();
        var callers = Enumerable.Range(0, Callers).Select(i => _backend.NewGuestAccount($"read-bench-{i}")).ToArray();
        _backend.SeedRanking(RankName, callers, Scores);
        _url = _backend.Url("/app/v1/rank/total");
        _timeUrl = _backend.Url("/app/v1/game/gettime");
        _queries = BenchBackend.RankingQueries(RankName, callers);
        BenchBackend.CheckRanking(_url, _queries[0]);
        if (Writes == WriteLoad.None)
            return;
        var writers = Enumerable.Range(0, Writers).Select(i => _backend.NewGuestAccount($"write-bench-{i}")).ToArray();
        _writing.Start();
        _writers = [.. writers.Select(account => Task.Factory.StartNew(() => Write(account), TaskCreationOptions.LongRunning))];
    }

    /// <summary>Uploads a rising score for one account until the run ends: every upload is a new best the store writes.</summary>
    void Write(string account)
    {
        // Seeded scores lie in [0, 1,000,000): the first 100 places of 100,000 start near 999,000.
        var score = Writes == WriteLoad.BelowTop ? 0.0 : 2e6;
        while (!_stopping)
        {
            score += 0.5;
            BenchBackend.Content(HttpUtils.HttpPost_Dic(_backend.Url("/app/v1/rank/upload"),
                BenchBackend.UploadForm(account, RankName, score.ToString("R", CultureInfo.InvariantCulture))));
            Interlocked.Increment(ref _uploads);
            Thread.Sleep(WriterPause);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stopping = true;
        Task.WaitAll(_writers);
        if (_writers.Length > 0)
            Console.WriteLine($"// Uploads beside the reads: {_uploads / _writing.Elapsed.TotalSeconds:F0}/s");
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public string TotalRanking() => HttpUtils.HttpGet(_url, _queries[_next++ % Callers]);

    [Benchmark(Baseline = true)]
    public string ServerTime() => HttpUtils.HttpGet(_timeUrl, null);

    /// <summary>The store's part of a read alone: the caller's place and the list, no HTTP.</summary>
    [Benchmark]
    public RankingPage StoreRanking() =>
        _backend.Host.Store.GetRankingAsync(new RankingQuery(BenchBackend.GameCode, RankName, null, _queries[_next++ % Callers]["kmUdid"], 100))
            .GetAwaiter().GetResult();
}
